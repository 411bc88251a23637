-- The demo battle: two teams of three skeleton heroes take turns. Each turn one hero attacks or uses its skill; the
-- animation's frame-timed effects and sounds come from the hero's timelines, and this script adds what needs a target:
-- dashes, hit sparks, slashes, beams whose points move and widths tween, projectiles on a Bezier chain, damage numbers
-- from a pool and tweened HP bars. When a team falls the banner names the winner and a new round starts.
-- DemoBattle.Start(onExit) builds it; DemoBattle.Stop() (Escape or the Back button) removes it and calls onExit.
DemoBattle = {}

-- Content folder of the effect and sound timelines (csv/client/...).
local TIMELINES = 'timelines'
-- Seconds of one dash to or from the target.
local DASH = 0.25
-- Pause between two turns, seconds.
local TURN_PAUSE = 0.35
-- Seconds the winner is shown before the next round.
local ROUND_PAUSE = 2.5
-- Frames a hero may take to report the end of its animation before the turn goes on anyway.
local FINISH_LIMIT = 240
-- Team colours of the marks under the heroes.
local LEFT_COLOR, RIGHT_COLOR = Color(0.3, 0.65, 1, 0.7), Color(1, 0.35, 0.35, 0.7)

-- Each hero kind: shown name, hit points, attack and skill damage, and how it fights.
local KINDS = {
  hero_1 = { title = 'Blade', hp = 110, attack = 18, skill = 30, attackStyle = 'melee', skillStyle = 'beam' },
  hero_2 = { title = 'Brute', hp = 140, attack = 22, skill = 34, attackStyle = 'melee', skillStyle = 'slam' },
  hero_3 = { title = 'Sage', hp = 90, attack = 16, skill = 32, attackStyle = 'bolt', skillStyle = 'beam' },
}
local LEFT = { { 'hero_1', -2.4, -0.7 }, { 'hero_2', -3.8, 0.3 }, { 'hero_3', -5.2, -0.5 } }
local RIGHT = { { 'hero_3', 2.4, -0.7 }, { 'hero_1', 3.8, 0.3 }, { 'hero_2', 5.2, -0.5 } }

local battle = nil

local function find(root, path)
  return root.transform:Find(path).sceneObject
end

local function vec(x, y) return Vector3(x, y, 0) end

-- The hero's body centre and head top in world space.
local function bodyOf(h) local p = h.obj.transform.position return vec(p.x, p.y + 0.9) end
local function headOf(h) local p = h.obj.transform.position return vec(p.x, p.y + 2.0) end

local function spawn(kind, name, at)
  return EffectSpawner.Spawn(kind, name, at, Quaternion.identity)
end

-- Sorts an effect just in front of the hero it belongs to.
local function layerWith(fx, h)
  if fx == nil then return end
  local visual = fx:Get(typeof(EffectVisual))
  if visual ~= nil then visual:OnTargetLayerChanged(h.renderer.sortingLayerID, h.renderer.sortingOrder) end
end

local function makeHero(entry, side, index)
  local kind = KINDS[entry[1]]
  local obj = SceneTemplate.Load('templates/heroes/' .. entry[1]):Instantiate(vec(entry[2], entry[3]), Quaternion.identity)
  if side == 'right' then obj.transform.localScale = Vector3(-1, 1, 1) end
  -- The controller reads its hero when switched on: add it while the hero is off.
  obj:SetActive(false)
  local ctl = obj:Add(typeof(SkeletonController))
  ctl.hero = obj
  local h = { obj = obj, ctl = ctl, kind = kind, side = side, index = index, hp = kind.hp, home = vec(entry[2], entry[3]) }
  local model = find(obj, 'Model')
  local callback = model:Add(typeof(AnimationCallback))
  callback.callbackFinishAnimation = function() h.finished = true end
  obj:SetActive(true)
  h.hand = obj.transform:Find('Model/hand')
  h.renderer = ctl.meshRenderer
  h.renderer.sortingOrder = 10 + math.floor((2 - entry[3]) * 10)
  h.effects = obj:Get(typeof(PlayEffectByFrame))
  h.sounds = obj:Get(typeof(PlaySoundEffectByFrame))
  local folder = BuiltIn.FullPath(TIMELINES) .. '/'
  h.effects:RevertConfig(folder)
  h.sounds:RevertConfig(folder)

  local mark = SceneTemplate.Load('templates/battle/hpbar'):Instantiate(vec(entry[2], entry[3] + 2.25), Quaternion.identity)
  h.bar = mark
  h.fill = find(mark, 'Fill').transform
  local ring = SceneObject('ring')
  ring.transform:SetParent(obj.transform, false)
  ring.transform.localPosition = vec(0, 0.02)
  ring.transform.localScale = Vector3(0.95, 0.1, 1)
  local sprite = ring:Add(typeof(SpriteRenderer))
  sprite.sprite = BuiltIn.LoadSprite('sprites/fx/white.png')
  sprite.color = side == 'left' and LEFT_COLOR or RIGHT_COLOR
  sprite.sortingLayerName = 'Hero'
  sprite.sortingOrder = h.renderer.sortingOrder - 1
  return h
end

local function alive(team)
  local n = 0
  for _, h in ipairs(team) do if h.hp > 0 then n = n + 1 end end
  return n
end

-- The HUD laid out from the window's size (canvas units are pixels): the turn caption sits in the top row between
-- the Back button and its mirror image when it fits there, and under the button, wrapped, when it does not (portrait
-- and small windows), so the two never overlap; the banner and the help line stay inside the window.
local HUD_MARGIN, HUD_GAP, ROW_HEIGHT, BANNER_WIDTH, BANNER_SIZE = 16, 12, 48, 900, 64
local WIDEST_BANNER = 'Right team wins!'
local function fitHud()
  local w = Display.Width
  local back = battle.backRect
  local inset = back.anchoredPosition.x + back.sizeDelta.x + HUD_GAP
  local caption, text = battle.turnRect, battle.turnText
  if text:Measure(text.text).x <= w - 2 * inset then
    caption.sizeDelta = Vector2(-2 * inset, ROW_HEIGHT)
    caption.anchoredPosition = Vector2(0, -HUD_MARGIN)
  else
    local below = -back.anchoredPosition.y + back.sizeDelta.y + HUD_GAP
    caption.sizeDelta = Vector2(-2 * HUD_MARGIN, math.max(ROW_HEIGHT, text:PreferredSize(w - 2 * HUD_MARGIN).y))
    caption.anchoredPosition = Vector2(0, -below)
  end
  local bannerWidth = math.min(BANNER_WIDTH, w - 2 * HUD_MARGIN)
  battle.bannerRect.sizeDelta = Vector2(bannerWidth, battle.bannerRect.sizeDelta.y)
  battle.banner.fontSize = BANNER_SIZE
  local widest = battle.banner:Measure(WIDEST_BANNER).x
  if widest > bannerWidth then battle.banner.fontSize = math.floor(BANNER_SIZE * bannerWidth / widest) end
  battle.helpRect.sizeDelta = Vector2(-2 * HUD_MARGIN, battle.help:PreferredSize(w - 2 * HUD_MARGIN).y)
end

local function say(text)
  battle.turnText.text = text
  fitHud()
end

local function damageNumber(h, amount)
  local pool = SmartPool.Instance
  local label = pool:Spawn('ui', battle.damageTemplate, Vector3.zero, Quaternion.identity)
  label.transform:SetParent(battle.numbers.transform, false)
  local text = label:Get(typeof(Text))
  local rect = label:Get(typeof(RectLayout))
  local at = battle.camera:WorldToScreen(headOf(h), Display.Width, Display.Height)
  text.text = tostring(amount)
  Tween.Number(0, 1, 0.9, function(t)
    rect.anchoredPosition = Vector2(at.x, -(at.y - 70 * t))
    text.color = Color(1, 0.88, 0.4, 1 - t * t)
  end):SetEase(Ease.OutQuad):OnComplete(function() pool:Despawn(label) end)
end

-- Damage lands: sparks, a flash on the model, the HP bar tween, a number, and the fall of a beaten hero.
local function hit(target, amount, withSlash)
  if battle == nil then return end
  local at = bodyOf(target)
  layerWith(spawn('fx', 'hit', at), target)
  if withSlash then layerWith(spawn('fx', 'slash', at), target) end
  target.hp = math.max(0, target.hp - amount)
  Tween.Scale(target.fill, Vector3(target.hp / target.kind.hp, 1, 1), 0.35):SetEase(Ease.OutQuad)
  local anim = target.ctl.anim
  anim.color = Color(1, 0.45, 0.45, 1)
  Tween.Tint(function() return anim.color end, function(c) anim.color = c end, Color.white, 0.3)
  damageNumber(target, amount)
  if target.hp <= 0 then
    Tween.Number(1, 0, 0.6, function(a) target.ctl:SetAlphaSkeleton(a) end):SetDelay(0.3)
    target.bar:SetActive(false)
  end
end

local function play(h, anim)
  h.finished = false
  -- mainAnimation is a value: change a copy and set it back.
  local main = h.ctl.mainAnimation
  main.animName = anim
  h.ctl.mainAnimation = main
  h.ctl:PlayMainAnimation(true)
  h.sounds:PlayAnimationEffectByName(anim)
end

local function waitSeconds(s) coroutine.yield(s) end

-- The field is laid out for 12.8 units across; a narrower (portrait or small) window gets a camera that shows
-- more height rather than cutting the heroes off at the sides.
local FIELD_HALF_WIDTH = 6.4
local CAMERA_SIZE = 3.6
local function fitCamera()
  local aspect = Display.Width / math.max(1, Display.Height)
  battle.camera.orthographicSize = math.max(CAMERA_SIZE, FIELD_HALF_WIDTH / aspect)
  fitHud()
end

-- Waits for the animation's end event (and any flight still under way), then back to idle.
local function finish(h)
  local frames = 0
  while (not h.finished or h.inFlight) and frames < FINISH_LIMIT do
    coroutine.yield()
    frames = frames + 1
  end
  h.ctl:PlayAnimation('idle', true, 0)
end

local function dash(h, to)
  Tween.Move(h.obj.transform, to, DASH):SetEase(Ease.OutQuad)
  -- The health bar travels with its hero so a dashing hero keeps its bar over its head.
  Tween.Move(h.bar.transform, vec(to.x, to.y + 2.25), DASH):SetEase(Ease.OutQuad)
  waitSeconds(DASH)
end

local function frontOf(h, target)
  local p = target.obj.transform.position
  local dir = h.side == 'left' and -1 or 1
  return vec(p.x + dir * 1.2, p.y)
end

local function melee(h, target, anim, amount, hitAt)
  dash(h, frontOf(h, target))
  play(h, anim)
  waitSeconds(hitAt)
  hit(target, amount, true)
  finish(h)
  dash(h, h.home)
end

local function bolt(h, target, amount)
  play(h, 'attack')
  waitSeconds(12 / 30)
  local from, to = h.hand.position, bodyOf(target)
  local shot = spawn('projectile', 'bolt', from)
  local chain = spawn('projectile', 'arc', from):Get(typeof(BezierLines))
  layerWith(shot, target)
  h.inFlight = true
  chain:DoMoveTarget(shot.transform, from, to, 0.55, function()
    SmartPool.Instance:Despawn(shot)
    h.inFlight = false
    hit(target, amount, false)
  end)
  -- The chain is turned to face the target; flipped upright again when it flies to the left.
  if to.x < from.x then
    local s = chain.transform.localScale
    chain.transform.localScale = Vector3(s.x, -s.y, s.z)
  end
  finish(h)
end

local function beam(h, target, amount)
  play(h, 'skill')
  waitSeconds(15 / 30)
  local from, to = h.hand.position, bodyOf(target)
  local fx = spawn('beam', 'beam', from)
  local effect = fx:Get(typeof(LineRendererBattleEffect))
  -- Every point starts at the hand and runs out to its place on a slightly waving line to the target.
  for i = 0, 3 do effect:SetPointAtPosition(i, from) end
  for i = 1, 3 do
    local f = i / 3
    local wave = (i == 3) and 0 or ((i % 2 == 0) and -0.25 or 0.25)
    effect:MovePointIndexToPosition(i, vec(from.x + (to.x - from.x) * f, from.y + (to.y - from.y) * f + wave), 0.08 * i, 0, nil)
  end
  effect:SetWidth(0.05)
  effect:TweenWidth(0.45, 0.15, 0, nil)
  effect:TweenWidth(0, 0.2, 0.3, nil)
  waitSeconds(0.4)
  hit(target, amount, false)
  finish(h)
end

local function act(h, target, skill)
  local kind = h.kind
  if not skill then
    if kind.attackStyle == 'melee' then melee(h, target, 'attack', kind.attack, 0.4)
    else bolt(h, target, kind.attack) end
  elseif kind.skillStyle == 'beam' then beam(h, target, kind.skill)
  else melee(h, target, 'skill', kind.skill, 0.9) end
end

local function nextHero(team, from)
  for step = 1, #team do
    local i = (from + step - 1) % #team + 1
    if team[i].hp > 0 then return team[i], i end
  end
end

local function clearTeams()
  for _, team in ipairs({ battle.left, battle.right }) do
    for _, h in ipairs(team) do
      Tween.Kill(h.obj.transform)
      Tween.Kill(h.fill)
      Tween.Kill(h.bar.transform)
      h.obj:Destroy()
      h.bar:Destroy()
    end
  end
  battle.left, battle.right = {}, {}
end

local function newRound()
  clearTeams()
  for i, e in ipairs(LEFT) do battle.left[i] = makeHero(e, 'left', i) end
  for i, e in ipairs(RIGHT) do battle.right[i] = makeHero(e, 'right', i) end
  battle.banner.text = ''
end

local function rounds()
  while true do
    newRound()
    battle.round = battle.round + 1
    local turn, next = 0, { left = 0, right = 0 }
    while alive(battle.left) > 0 and alive(battle.right) > 0 do
      turn = turn + 1
      local side = (turn % 2 == 1) and 'left' or 'right'
      local team, foes = battle[side], battle[side == 'left' and 'right' or 'left']
      fitCamera()
      local h, i = nextHero(team, next[side])
      next[side] = i
      local target = nextHero(foes, turn % #foes)
      -- Every hero alternates: attack, skill, attack, ...
      h.actions = (h.actions or 0) + 1
      local skill = h.actions % 2 == 0
      say(string.format('Round %d  turn %d:  %s %s uses %s on %s', battle.round, turn, side, h.kind.title,
        skill and 'its skill' or 'attack', target.kind.title))
      act(h, target, skill)
      battle.turns = battle.turns + 1
      waitSeconds(TURN_PAUSE)
    end
    battle.banner.text = (alive(battle.left) > 0 and 'Left' or 'Right') .. ' team wins!'
    waitSeconds(ROUND_PAUSE)
  end
end

function DemoBattle.IsRunning() return battle ~= nil end

-- Turns played so far (for tests and the status line).
function DemoBattle.Turns() return battle and battle.turns or 0 end

function DemoBattle.Start(onExit)
  if battle ~= nil then return end
  local root = GameUtils.Instantiate('templates/battle/Battlefield.json')
  battle = {
    root = root, onExit = onExit, left = {}, right = {}, round = 0, turns = 0,
    camera = find(root, 'Camera'):Get(typeof(Camera)),
    turnText = find(root, 'Hud/Turn'):Get(typeof(Text)),
    banner = find(root, 'Hud/Banner'):Get(typeof(Text)),
    turnRect = find(root, 'Hud/Turn'):Get(typeof(RectLayout)),
    bannerRect = find(root, 'Hud/Banner'):Get(typeof(RectLayout)),
    backRect = find(root, 'Hud/Back'):Get(typeof(RectLayout)),
    help = find(root, 'Hud/Help'):Get(typeof(Text)),
    helpRect = find(root, 'Hud/Help'):Get(typeof(RectLayout)),
    numbers = find(root, 'Hud/Numbers'),
    damageTemplate = SceneTemplate.Load('templates/battle/damage'),
  }
  find(root, 'Hud/Back'):Get(typeof(Button)).onClick:AddListener(DemoBattle.Stop)
  fitCamera()
  battle.routine = kxHost:StartRoutine(kxHost.luaMgr:Routine(rounds))
end

function DemoBattle.Stop()
  if battle == nil then return end
  local b = battle
  kxHost:StopRoutine(b.routine)
  Tween.KillAll()
  clearTeams()
  b.root:Destroy()
  battle = nil
  if b.onExit ~= nil then b.onExit() end
end

return DemoBattle
