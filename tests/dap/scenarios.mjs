// Drives kxhost's debug adapter with an independent client (@vscode/debugadapter-testsupport's DebugClient) through
// one scenario against the demo scripts. kxhost runs already, started by the test with --debug 0 --debug-wait and
// autoplay=1; its port and token, and the DemoBattle.lua it reads, come in the environment. Exit code 0: passed.
//   node scenarios.mjs NAME    (KXHOST_DAP_PORT, KXHOST_DAP_TOKEN, KXHOST_DAP_DEMO; KXHOST_DAP_WATCH for relaunch)
import assert from 'node:assert/strict';
import fs from 'node:fs';
import path from 'node:path';
import { spawn } from 'node:child_process';
import dtsPkg from '@vscode/debugadapter-testsupport';

const { DebugClient } = dtsPkg;
const scenario = process.argv[2];
const port = Number(process.env.KXHOST_DAP_PORT);
const token = process.env.KXHOST_DAP_TOKEN;
const demo = process.env.KXHOST_DAP_DEMO;
const WAIT = 45000;
const source = fs.readFileSync(demo, 'utf8').split('\n');

// The line (1-based) of the first line holding text, from line `from` on.
function lineOf(text, from = 1) {
  const i = source.findIndex((l, n) => n + 1 >= from && l.includes(text));
  assert.ok(i >= 0, `no line with '${text}' in ${demo}`);
  return i + 1;
}

function within(promise, what, ms = WAIT) {
  let timer;
  return Promise.race([
    promise.finally(() => clearTimeout(timer)),
    new Promise((_, reject) => { timer = setTimeout(() => reject(new Error(`timed out: ${what}`)), ms); }),
  ]);
}

async function connect() {
  const dc = new DebugClient('node', 'unused', 'kxhost');
  await within(dc.start(port), 'connect');
  return dc;
}

// initialize, attach with the token, breakpoints, error filters, configurationDone.
async function attach(dc, breakpoints = [], filters = []) {
  await within(dc.initializeRequest({ adapterID: 'kxhost', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' }), 'initialize');
  const initialized = dc.waitForEvent('initialized');
  await within(dc.attachRequest({ token }), 'attach');
  await within(initialized, 'initialized');
  const set = await within(dc.setBreakpointsRequest({ source: { path: demo }, breakpoints }), 'setBreakpoints');
  assert.equal(set.body.breakpoints.length, breakpoints.length);
  for (const b of set.body.breakpoints) assert.ok(b.verified, 'breakpoint not verified: ' + b.message);
  await within(dc.setExceptionBreakpointsRequest({ filters }), 'setExceptionBreakpoints');
  const stopped = dc.waitForEvent('stopped');
  await within(dc.configurationDoneRequest(), 'configurationDone');
  return { stopped }; // not the promise itself: an async function's caller would wait for it
}

// Sends a request that lets the script go on (or stops it) and waits for the next stop: the top frames.
async function until(dc, request, reason, what) {
  const stopped = dc.waitForEvent('stopped');
  if (request) await within(request(), what + ' request');
  return frames(dc, await within(stopped, what), reason);
}

async function frames(dc, event, reason) {
  assert.equal(event.body.reason, reason, `stopped for '${event.body.reason}' (${event.body.text ?? ''}), not '${reason}'`);
  const st = await within(dc.stackTraceRequest({ threadId: 1 }), 'stackTrace');
  assert.ok(st.body.stackFrames.length > 0, 'no frames');
  return { event, frames: st.body.stackFrames, top: st.body.stackFrames[0] };
}

function assertAt(top, line, name) {
  assert.equal(path.basename(top.source?.path ?? ''), 'DemoBattle.lua', `top frame ${top.name} is in ${top.source?.path}`);
  assert.equal(top.source.path, demo, 'the frame names the file the game read');
  assert.equal(top.line, line, `top frame ${top.name} at line ${top.line}, expected ${line}`);
  if (name) assert.equal(top.name, name);
}

async function evaluate(dc, frameId, expression) {
  const r = await within(dc.evaluateRequest({ expression, frameId, context: 'watch' }), 'evaluate ' + expression);
  return r.body;
}

async function variables(dc, reference) {
  const r = await within(dc.variablesRequest({ variablesReference: reference }), 'variables');
  return new Map(r.body.variables.map(v => [v.name, v]));
}

async function locals(dc, frameId) {
  const scopes = await within(dc.scopesRequest({ frameId }), 'scopes');
  assert.deepEqual(scopes.body.scopes.map(s => s.name), ['Locals', 'Upvalues', 'Globals']);
  return scopes.body.scopes[0].variablesReference;
}

const cont = dc => () => dc.continueRequest({ threadId: 1 });

const scenarios = {
  // A line breakpoint in the battle's turn loop stops there, in the file the game read.
  async breakpoint() {
    const dc = await connect();
    const line = lineOf("local skill = h.actions % 2 == 0");
    const { top } = await frames(dc, await within((await attach(dc, [{ line }])).stopped, 'stop'), 'breakpoint');
    assertAt(top, line);
    await within(dc.disconnectRequest({}), 'disconnect');
  },

  // A condition: stops only where it holds.
  async condition() {
    const dc = await connect();
    const line = lineOf("local side = (turn % 2 == 1)");
    const { top } = await frames(dc, await within((await attach(dc, [{ line, condition: 'turn == 4' }])).stopped, 'stop'), 'breakpoint');
    assertAt(top, line);
    assert.equal((await evaluate(dc, top.id, 'turn')).result, '4');
    await within(dc.disconnectRequest({}), 'disconnect');
  },

  // A hit count: the third time the line runs (turn is 2 before this line adds one).
  async hitcount() {
    const dc = await connect();
    const line = lineOf("turn = turn + 1");
    const { top } = await frames(dc, await within((await attach(dc, [{ line, hitCondition: '3' }])).stopped, 'stop'), 'breakpoint');
    assertAt(top, line);
    assert.equal((await evaluate(dc, top.id, 'turn')).result, '2');
    await within(dc.disconnectRequest({}), 'disconnect');
  },

  // Into act, out of it (across the frames its animation waits), over a wait of the coroutine to the loop's test.
  async stepping() {
    const dc = await connect();
    const call = lineOf("act(h, target, skill)", lineOf("local function rounds"));
    let { top } = await frames(dc, await within((await attach(dc, [{ line: call }])).stopped, 'stop'), 'breakpoint');
    assertAt(top, call);
    await within(dc.setBreakpointsRequest({ source: { path: demo }, breakpoints: [] }), 'clear breakpoints');
    ({ top } = await until(dc, () => dc.stepInRequest({ threadId: 1 }), 'step', 'stepIn'));
    assertAt(top, lineOf("local kind = h.kind", lineOf("local function act")), 'act');
    ({ top } = await until(dc, () => dc.nextRequest({ threadId: 1 }), 'step', 'next'));
    assertAt(top, lineOf("if not skill then", lineOf("local function act")), 'act');
    ({ top } = await until(dc, () => dc.stepOutRequest({ threadId: 1 }), 'step', 'stepOut'));
    assertAt(top, lineOf("battle.turns = battle.turns + 1"));
    ({ top } = await until(dc, () => dc.nextRequest({ threadId: 1 }), 'step', 'next'));
    assertAt(top, lineOf("waitSeconds(TURN_PAUSE)"));
    ({ top } = await until(dc, () => dc.nextRequest({ threadId: 1 }), 'step', 'next over a wait'));
    assertAt(top, lineOf("while alive(battle.left) > 0"));
    await within(dc.disconnectRequest({}), 'disconnect');
  },

  // Stepping in where the battle starts its routine lands in the coroutine; the frames below it are the caller's.
  async coroutine() {
    const dc = await connect();
    const start = lineOf("battle.routine = kxHost:StartRoutine");
    let { top } = await frames(dc, await within((await attach(dc, [{ line: start }])).stopped, 'stop'), 'breakpoint');
    assertAt(top, start);
    let all;
    ({ top, frames: all } = await until(dc, () => dc.stepInRequest({ threadId: 1 }), 'step', 'stepIn'));
    assertAt(top, lineOf("newRound()", lineOf("local function rounds"))); // 'while true do' has no code of its own
    const label = all.findIndex(f => f.presentationHint === 'label');
    assert.ok(label > 0, 'a label between the coroutine and its resumer: ' + all.map(f => f.name).join(' | '));
    assert.ok(all.slice(label).some(f => f.line === start && f.source?.path === demo), 'the resumer DemoBattle.Start below the label');
    await within(dc.disconnectRequest({}), 'disconnect');
  },

  // Locals: a hero's table and its host object, an assignment, expressions over locals and upvalues.
  async variables() {
    const dc = await connect();
    const line = lineOf("local skill = h.actions % 2 == 0");
    const { top } = await frames(dc, await within((await attach(dc, [{ line }])).stopped, 'stop'), 'breakpoint');
    const vars = await variables(dc, await locals(dc, top.id));
    for (const name of ['turn', 'side', 'team', 'h', 'target']) assert.ok(vars.has(name), 'local ' + name);
    const hero = await variables(dc, vars.get('h').variablesReference);
    assert.ok(Number(hero.get('hp').value) > 0, 'the hero has hit points: ' + hero.get('hp')?.value);
    const kind = await variables(dc, hero.get('kind').variablesReference);
    assert.match(kind.get('title').value, /^"(Blade|Brute|Sage)"$/);
    assert.equal(hero.get('obj').value, 'SceneObject');
    const obj = await variables(dc, hero.get('obj').variablesReference);
    assert.match(obj.get('name').value, /hero_\d/);
    assert.equal(obj.get('activeSelf').value, 'true');

    const set = await within(dc.setVariableRequest({ variablesReference: await locals(dc, top.id), name: 'turn', value: '40 + 2' }), 'setVariable');
    assert.equal(set.body.value, '42');
    assert.equal((await evaluate(dc, top.id, 'turn')).result, '42');
    assert.equal((await evaluate(dc, top.id, 'h.hp == h.kind.hp or h.hp < h.kind.hp')).result, 'true');
    assert.equal((await evaluate(dc, top.id, '#battle.left')).result, '3'); // battle is an upvalue
    assert.equal((await evaluate(dc, top.id, "string.format('%s', side)")).result, vars.get('side').value);
    const failed = await dc.evaluateRequest({ expression: 'nosuch.field', frameId: top.id, context: 'watch' }).catch(e => e);
    assert.match(String(failed.message), /attempt to index a nil value/);
    await until(dc, () => dc.nextRequest({ threadId: 1 }), 'step', 'next');
    assert.equal((await evaluate(dc, undefined, 'turn')).result, '42', 'the assignment stayed after a step');
    await within(dc.disconnectRequest({}), 'disconnect');
  },

  // Script errors: an uncaught one in a hook; with "all", one a pcall catches too.
  async errors() {
    const dc = await connect();
    await attach(dc, [], ['uncaught']);
    const once = "local old = kxHost.onUpdate; kxHost.onUpdate = function() kxHost.onUpdate = old; error('boom from the test') end";
    let stop = await until(dc, () => dc.evaluateRequest({ expression: once, context: 'repl' }), 'exception', 'uncaught error');
    assert.match(stop.event.body.text, /boom from the test/);
    await within(dc.continueRequest({ threadId: 1 }), 'continue');
    await within(dc.setExceptionBreakpointsRequest({ filters: ['all'] }), 'filters');
    const stopped = dc.waitForEvent('stopped');
    const evaluated = dc.evaluateRequest({ expression: "select(2, pcall(error, 'caught by pcall'))", context: 'repl' });
    stop = await frames(dc, await within(stopped, 'caught error'), 'exception');
    assert.match(stop.event.body.text, /caught by pcall/);
    await within(dc.continueRequest({ threadId: 1 }), 'continue');
    assert.equal((await within(evaluated, 'evaluate')).body.result, '"caught by pcall"');
    await within(dc.disconnectRequest({}), 'disconnect');
  },

  // Pause while the battle runs: it stops in a script, and goes on.
  async pause() {
    const dc = await connect();
    await attach(dc);
    await new Promise(r => setTimeout(r, 500));
    const { top } = await until(dc, () => dc.pauseRequest({ threadId: 1 }), 'pause', 'pause');
    assert.ok(top.line > 0, 'paused in a script line');
    const threads = await within(dc.threadsRequest(), 'threads');
    assert.equal(threads.body.threads.length, 1);
    await within(dc.continueRequest({ threadId: 1 }), 'continue');
    const running = await dc.stackTraceRequest({ threadId: 1 }).catch(e => e);
    assert.match(String(running.message), /running/);
    await within(dc.disconnectRequest({}), 'disconnect');
  },

  // A wrong token is refused and the connection closed; the right one then attaches; a second editor is refused.
  async token() {
    const wrong = await connect();
    await within(wrong.initializeRequest({ adapterID: 'kxhost' }), 'initialize');
    const refused = await wrong.attachRequest({ token: 'not-the-token' }).catch(e => e);
    assert.match(String(refused.message), /wrong token/);
    const early = await connect();
    await within(early.initializeRequest({ adapterID: 'kxhost' }), 'initialize');
    const unauthenticated = await early.threadsRequest().catch(e => e);
    assert.match(String(unauthenticated.message), /attach first/);
    const right = await connect();
    await attach(right);
    const second = await connect();
    const busy = await second.initializeRequest({ adapterID: 'kxhost' }).catch(e => e);
    assert.match(String(busy.message), /another editor is attached/);
    await within(right.threadsRequest(), 'the first session still answers');
    await within(right.disconnectRequest({}), 'disconnect');
  },

  // A save relaunches the game; the session and its breakpoints stay and hit in the new launch.
  async relaunch() {
    const dc = await connect();
    const start = lineOf("battle.routine = kxHost:StartRoutine");
    let { top } = await frames(dc, await within((await attach(dc, [{ line: start }])).stopped, 'stop'), 'breakpoint');
    assertAt(top, start);
    const relaunched = dc.waitForEvent('stopped', WAIT);
    await within(dc.continueRequest({ threadId: 1 }), 'continue');
    fs.appendFileSync(demo, '\n-- saved by the relaunch test\n');
    ({ top } = await frames(dc, await within(relaunched, 'stop after the relaunch'), 'breakpoint'));
    assertAt(top, start);
    await within(dc.disconnectRequest({}), 'disconnect');
  },

  // kxhost debug-adapter: the editor starts the adapter and speaks on its standard input and output; launch starts the
  // game (no token), a breakpoint set before configurationDone is hit, disconnect ends the game.
  async launch() {
    const game = spawn('dotnet', [process.env.KXHOST_DAP_DLL, 'debug-adapter', ...JSON.parse(process.env.KXHOST_DAP_ARGS)],
      { stdio: ['pipe', 'pipe', 'inherit'] });
    const exited = new Promise(resolve => game.on('exit', code => resolve(code)));
    const dc = new DebugClient('node', 'unused', 'kxhost');
    dc.connect(game.stdout, game.stdin);
    try {
      await within(dc.initializeRequest({ adapterID: 'kxhost', linesStartAt1: true }), 'initialize');
      const refused = await dc.attachRequest({ token }).catch(e => e);
      assert.match(String(refused.message), /use a launch configuration/);
      const initialized = dc.waitForEvent('initialized');
      await within(dc.launchRequest({ args: ['--set', 'autoplay=1'] }), 'launch');
      await within(initialized, 'initialized');
      const line = lineOf("local skill = h.actions % 2 == 0");
      await within(dc.setBreakpointsRequest({ source: { path: demo }, breakpoints: [{ line }] }), 'setBreakpoints');
      const stopped = dc.waitForEvent('stopped');
      await within(dc.configurationDoneRequest(), 'configurationDone');
      const { top } = await frames(dc, await within(stopped, 'stop'), 'breakpoint');
      assertAt(top, line);
      const terminated = dc.waitForEvent('terminated');
      await within(dc.disconnectRequest({ terminateDebuggee: true }), 'disconnect');
      assert.equal(await within(exited, 'the game ends after disconnect'), 0);
      await within(terminated, 'terminated').catch(() => {}); // sent as it ends; the pipe may close first
    } finally {
      game.kill();
    }
  },
};

const run = scenarios[scenario];
if (!run) {
  console.error(`unknown scenario '${scenario}'; one of: ${Object.keys(scenarios).join(', ')}`);
  process.exit(2);
}
try {
  await run();
  console.log(`${scenario}: passed`);
  process.exit(0);
} catch (e) {
  console.error(`${scenario}: FAILED: ${e.stack ?? e}`);
  process.exit(1);
}
