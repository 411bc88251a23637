-- AnalyticTool: the battle runner's script. The host gives it the panel as the global `battle` (attacker and
-- defender team blocks, random, numberRepeat, numberMerger, the texts, the run button, isLogDetail,
-- isContinue) and calls battle.onEnablePage on every show and battle.onUpdate on every frame.
--
-- The host's battle workers (kxhost tools run-battle --workers N) call AnalyticTool.PlayShard instead, each in a Lua
-- state of its own: it plays a range of battle numbers and returns the file they make, so any split of a run over
-- any number of states gives the same files as one run in the panel. A run that aggregates its records where they
-- are played and keeps no file of a shard calls AnalyticTool.PlayShardData, which gives the same records as tables.
--
-- The run button starts a run: every attacker block against every defender block, numberRepeat times each,
-- battle number i seeded from `random` and i, so a run gives the same records every time. The work is spread
-- over frames (about FRAME_BUDGET seconds of battles per frame). Every numberMerger battles go into one file of
-- "battle_result_analytic/" with two result records per battle (attacker side, then defender side); with
-- isLogDetail each battle's turn log goes into "battle_result_detail/". Pressing the button during a run stops
-- it; pressing it again starts over, or, with isContinue on, goes on from the first battle not yet written.

local BattleCore = require "lua.client.analyticTool.BattleCore"
local BattleData = require "lua.client.analyticTool.BattleData"

AnalyticTool = {
  FRAME_BUDGET = 0.02,
  state = nil,
}

local function ReadText(path) return GameUtils.SafeReadAllText(path) end

local function ListOf(list)
  local out = {}
  for i = 0, list.Count - 1 do out[#out + 1] = list[i] end
  return out
end

local function SetText(text, value) if text ~= nil then text.text = value end end

local function Seconds(s) return tostring(math.ceil(s)) .. "s" end

--- A new run over the panel's current lists and settings.
function AnalyticTool.NewRun()
  local data = BattleData.New(ReadText, battle.ostraUrl, battle.rootAnalytic)
  local missing = {}
  local attackers, defenders = {}, {}
  for _, block in ipairs(ListOf(battle.attackerList)) do attackers[#attackers + 1] = data:Team(block, missing) end
  for _, block in ipairs(ListOf(battle.defenderList)) do defenders[#defenders + 1] = data:Team(block, missing) end
  if #missing > 0 then print("AnalyticTool: heroes without data files left out: " .. table.concat(missing, ", ")) end
  local repeatCount = math.max(0, battle.numberRepeat)
  return {
    attackers = attackers, defenders = defenders, repeatCount = repeatCount,
    total = #attackers * #defenders * repeatCount, next = 0, random = battle.random,
    merger = math.max(1, battle.numberMerger), lines = {}, details = {}, elapsed = 0, running = false,
  }
end

--- The file of the records waiting since the last one, whose first battle is `first`: its name (without folder or
--- extension), the records' text and the turn logs' text ("" without details); the waiting lists are emptied.
local function TakeFile(run, first)
  local name = string.format("result_%d_%07d", run.random, first)
  local records = table.concat(run.lines, "\n") .. "\n"
  local details = #run.details > 0 and (table.concat(run.details, "\n") .. "\n") or ""
  run.lines, run.details = {}, {}
  return name, records, details
end

--- Writes the records (and details) waiting since the last file, named after the first battle they hold.
local function Flush(run)
  if #run.lines == 0 then return end
  local name, records, details = TakeFile(run, run.next - #run.lines)
  GameUtils.SafeWriteAllText(battle.rootAnalytic .. "battle_result_analytic/" .. name .. ".json", records)
  if details ~= "" then
    GameUtils.SafeWriteAllText(battle.rootAnalytic .. "battle_result_detail/" .. name .. ".txt", details)
  end
end

--- Battle number `index` of the run: (attacker, defender, repeat) in that nesting order.
local function RunBattle(run, index)
  local perAttacker = #run.defenders * run.repeatCount
  local a = run.attackers[index // perAttacker + 1]
  local d = run.defenders[(index % perAttacker) // run.repeatCount + 1]
  local withDetail = battle.isLogDetail
  local lines, result = BattleCore.RunOne(a, d, run.random, index, tostring(index), withDetail)
  run.lines[#run.lines + 1] = lines
  if withDetail then
    run.details[#run.details + 1] = string.format("battle %d: %s vs %s, winner %d after %d rounds", index, a.code, d.code, result.winner, result.rounds)
    for _, l in ipairs(result.detail) do run.details[#run.details + 1] = "  " .. l end
  end
end

local function ShowProgress(run)
  SetText(battle.textNumberBattle, string.format("%d/%d", run.next, run.total))
  SetText(battle.textTime, Seconds(run.elapsed))
  local estimate = run.next > 0 and run.elapsed / run.next * run.total or 0
  SetText(battle.textTotalTime, Seconds(estimate))
end

local function Finish(run)
  Flush(run)
  run.running = false
  battle.isRunning = false
  ShowProgress(run)
end

--- One frame of work: battles until the frame budget is spent, a file whenever numberMerger battles are waiting.
function AnalyticTool.Step()
  local run = AnalyticTool.state
  if run == nil or not run.running then return end
  local start = os.clock()
  while run.next < run.total and os.clock() - start < AnalyticTool.FRAME_BUDGET do
    RunBattle(run, run.next)
    run.next = run.next + 1
    if #run.lines >= run.merger then Flush(run) end
  end
  run.elapsed = run.elapsed + (os.clock() - start)
  if run.next >= run.total then Finish(run) else ShowProgress(run) end
end

--- Battles `first` to `first + count - 1` of a run over the panel's lists and settings, for a battle worker:
--- the same file name, records and turn logs as Flush would write for them. A whole file of the panel's run is
--- battles k × numberMerger onwards; the host may play it in several calls and join their texts in order.
function AnalyticTool.PlayShard(first, count)
  local run = AnalyticTool.shardRun
  if run == nil then
    run = AnalyticTool.NewRun()
    AnalyticTool.shardRun = run
  end
  run.lines, run.details = {}, {}
  for index = first, first + count - 1 do RunBattle(run, index) end
  return TakeFile(run, first)
end

--- The same battles as PlayShard, for a host that aggregates them and keeps no file: the file's name and its
--- records as tables (BattleCore.RecordData), two per battle in the order of the file's lines, instead of text.
function AnalyticTool.PlayShardData(first, count)
  local run = AnalyticTool.shardRun
  if run == nil then
    run = AnalyticTool.NewRun()
    AnalyticTool.shardRun = run
  end
  local records = {}
  local perAttacker = #run.defenders * run.repeatCount
  for index = first, first + count - 1 do
    local a = run.attackers[index // perAttacker + 1]
    local d = run.defenders[(index % perAttacker) // run.repeatCount + 1]
    local recA, recD = BattleCore.RunOneData(a, d, run.random, index, tostring(index), false)
    records[#records + 1] = recA
    records[#records + 1] = recD
  end
  return string.format("result_%d_%07d", run.random, first), records
end

--- The run button.
function AnalyticTool.OnRun()
  local run = AnalyticTool.state
  if run ~= nil and run.running then
    Finish(run)
    return
  end
  if not (battle.isContinue and run ~= nil and run.next < run.total) then
    run = AnalyticTool.NewRun()
    AnalyticTool.state = run
  end
  run.running = true
  battle.isRunning = true
  ShowProgress(run)
end

--- Every show: a run that is not going is dropped, so the next press uses the lists just read.
function AnalyticTool.OnEnablePage()
  local run = AnalyticTool.state
  if run ~= nil and not run.running and not battle.isContinue then AnalyticTool.state = nil end
end

battle.onEnablePage = function() AnalyticTool.OnEnablePage() end
battle.onUpdate = function() AnalyticTool.Step() end
if battle.btnRunBattle ~= nil then battle.btnRunBattle.onClick:AddListener(function() AnalyticTool.OnRun() end) end

return AnalyticTool
