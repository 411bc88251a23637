-- BattleCore: the battle simulation of the balancing tools, in plain Lua 5.4 (no host calls), so the same
-- module runs inside the host and under a stand-alone interpreter.
--
-- A hero (see BattleCore.NewHero) brings its stats, its first skill (targets, heal), its ultimate and the
-- effects it can create. A battle lasts at most MAX_ROUNDS rounds; each round every living hero acts once,
-- fastest first. A hero under crowd control skips its turn; a silenced hero cannot use its ultimate. When the
-- rounds run out the defender wins. Every random draw comes from the battle's own seeded generator, so a battle
-- is the same on every run and every interpreter.

local BattleCore = {}

BattleCore.MAX_ROUNDS = 15
BattleCore.ENERGY_ULTIMATE = 100

-- Effect kinds (the ids of the effect config and of the result records).
local STUN, FREEZE, SLEEP, PETRIFY, SILENCE = 1, 2, 3, 4, 40
local BURN, POISON, BLEED = 101, 102, 103
local ATTACK_UP, DEFENSE_UP, SPEED_UP = 201, 202, 203
local SHIELD, REVIVE = 301, 302
-- Stat ids of the result records.
local STAT_ATTACK, STAT_DEF, STAT_SPEED = 1, 2, 4

local floor, min, max = math.floor, math.min, math.max
local concat, sort = table.concat, table.sort

---------------------------------------------------------------------------------------------------------------
-- Random numbers: a 64-bit linear congruential generator; 31 high bits per draw.

local function Random(seed)
  local state = seed * 6364136223846793005 + 1442695040888963407
  return function()
    state = state * 6364136223846793005 + 1442695040888963407
    return (state >> 33) / 2147483648.0
  end
end
BattleCore.Random = Random

--- The seed of battle number `index` (from 0) of a run seeded with `random`.
function BattleCore.BattleSeed(random, index)
  return (random * 1000003 + index * 7919 + 17) & 0x7fffffffffff
end

---------------------------------------------------------------------------------------------------------------
-- Heroes.

--- A hero from its data. `data`: id, cls, hp, attack, defense, speed, star, level, front, position,
--- items (the item-set text), itemKinds (count of items per kind: 1 attack, 2 defense, 3 speed),
--- skill {percent, targetPosition, targetNumber, heal}, ultimate {percent, targetPosition, targetNumber},
--- effects (set of effect ids).
function BattleCore.NewHero(data)
  local scale = (1 + (data.level - 100) * 0.01) * (1 + (data.star - 5) * 0.1)
  local kinds = data.itemKinds or {}
  return {
    id = data.id, cls = data.cls, front = data.front, position = data.position, items = data.items,
    maxHp = floor(data.hp * scale * (1 + 0.03 * (kinds[2] or 0)) * 3),
    attack = data.attack * scale * (1 + 0.03 * (kinds[1] or 0)),
    defense = data.defense * scale * (1 + 0.03 * (kinds[2] or 0)),
    speed = data.speed * (1 + 0.03 * (kinds[3] or 0)),
    skill = data.skill, ultimate = data.ultimate, effects = data.effects or {},
  }
end

local function Unit(hero, side)
  return {
    hero = hero, side = side, hp = hero.maxHp, energy = 0, alive = true,
    ccKind = 0, ccTurns = 0, silenceTurns = 0, shield = 0, reviveUsed = false,
    buffs = {}, dots = {},
    damageDeal = 0, damageTaken = 0, hpHeal = 0, hpHealTaken = 0,
    numberKill = 0, numberDead = 0, numberRevive = 0, numberBeRevived = 0,
    damageDealHistory = {}, damageTakenHistory = {}, hpHealHistory = {}, hpHealTakenHistory = {},
    effectCreatedHistory = {}, statChangerBuffCreatedHistory = {}, statChangerDebuffCreatedHistory = {},
  }
end

local function Stat(u, stat, base)
  local pct = 0
  for i = 1, #u.buffs do
    local b = u.buffs[i]
    if b.stat == stat then pct = pct + b.percent end
  end
  return base * (1 + pct / 100)
end

local function Push(list, id, value)
  list[#list + 1] = { id = id, value = value }
end

---------------------------------------------------------------------------------------------------------------
-- Targets. Position codes: 1 or 11 random; 10 every position, front row first; 20 front row first, 21 the front
-- row at random; 30 back row first, 31 the back row at random; 32 highest attack; 33 lowest health; 35 highest
-- health; 41 lowest health share; 42 fastest. Any other code: front row first.

local function Living(units)
  local list = {}
  for i = 1, #units do if units[i].alive then list[#list + 1] = units[i] end end
  return list
end

local function Shuffle(list, rnd)
  for i = #list, 2, -1 do
    local j = floor(rnd() * i) + 1
    list[i], list[j] = list[j], list[i]
  end
  return list
end

local function RowFirst(list, front, rnd, random)
  if random then Shuffle(list, rnd) end
  local keyed = {}
  for i = 1, #list do keyed[i] = { u = list[i], k = ((list[i].hero.front == front) and 0 or 100) + (random and i or list[i].hero.position) } end
  sort(keyed, function(a, b) return a.k < b.k end)
  for i = 1, #keyed do list[i] = keyed[i].u end
  return list
end

local function By(list, key, descending)
  local keyed = {}
  for i = 1, #list do keyed[i] = { u = list[i], k = key(list[i]), p = list[i].hero.position } end
  sort(keyed, function(a, b)
    if a.k ~= b.k then if descending then return a.k > b.k else return a.k < b.k end end
    return a.p < b.p
  end)
  for i = 1, #keyed do list[i] = keyed[i].u end
  return list
end

local function PickTargets(enemies, code, number, rnd)
  local list = Living(enemies)
  if code == 1 or code == 11 then Shuffle(list, rnd)
  elseif code == 10 or code == 20 then RowFirst(list, true, rnd, false)
  elseif code == 21 then RowFirst(list, true, rnd, true)
  elseif code == 30 then RowFirst(list, false, rnd, false)
  elseif code == 31 then RowFirst(list, false, rnd, true)
  elseif code == 32 then By(list, function(u) return Stat(u, STAT_ATTACK, u.hero.attack) end, true)
  elseif code == 33 then By(list, function(u) return u.hp end, false)
  elseif code == 35 then By(list, function(u) return u.hp end, true)
  elseif code == 41 then By(list, function(u) return u.hp / u.hero.maxHp end, false)
  elseif code == 42 then By(list, function(u) return Stat(u, STAT_SPEED, u.hero.speed) end, true)
  else RowFirst(list, true, rnd, false) end
  for i = #list, number + 1, -1 do list[i] = nil end
  return list
end

---------------------------------------------------------------------------------------------------------------
-- One battle.

local Battle = {}
Battle.__index = Battle

function Battle:Log(fmt, ...)
  if self.detail then self.detail[#self.detail + 1] = string.format(fmt, ...) end
end

function Battle:Heal(from, to, amount)
  if not to.alive then return 0 end
  amount = floor(min(amount, to.hero.maxHp - to.hp))
  if amount <= 0 then return 0 end
  to.hp = to.hp + amount
  from.hpHeal = from.hpHeal + amount
  to.hpHealTaken = to.hpHealTaken + amount
  Push(from.hpHealHistory, self.round, amount)
  Push(to.hpHealTakenHistory, self.round, amount)
  self:Log("r%d %d heals %d for %d", self.round, from.hero.id, to.hero.id, amount)
  return amount
end

function Battle:TryRevive(dead)
  local allies = self.sides[dead.side]
  for i = 1, #allies do
    local a = allies[i]
    if a.alive and not a.reviveUsed and a.hero.effects[REVIVE] then
      a.reviveUsed = true
      dead.alive, dead.hp, dead.ccTurns, dead.silenceTurns = true, floor(dead.hero.maxHp * 0.3), 0, 0
      a.numberRevive = a.numberRevive + 1
      dead.numberBeRevived = dead.numberBeRevived + 1
      Push(a.effectCreatedHistory, REVIVE, 1)
      self:Log("r%d %d revives %d", self.round, a.hero.id, dead.hero.id)
      return
    end
  end
end

--- Deals `amount` to `to`; returns the damage that went through.
function Battle:Hit(from, to, amount)
  amount = floor(amount)
  if to.shield > 0 then
    local absorbed = min(to.shield, amount)
    to.shield = to.shield - absorbed
    amount = amount - absorbed
  end
  amount = min(amount, to.hp)
  to.hp = to.hp - amount
  from.damageDeal = from.damageDeal + amount
  to.damageTaken = to.damageTaken + amount
  Push(to.damageTakenHistory, self.round, amount)
  to.energy = to.energy + 10
  if to.ccKind == SLEEP then to.ccTurns = 0 end
  if to.hp <= 0 then
    to.alive = false
    to.numberDead = to.numberDead + 1
    from.numberKill = from.numberKill + 1
    self:Log("r%d %d defeats %d", self.round, from.hero.id, to.hero.id)
    self:TryRevive(to)
  end
  return amount
end

function Battle:Debuff(from, to, stat, percent)
  to.buffs[#to.buffs + 1] = { stat = stat, percent = -percent, turns = 2 }
  Push(from.statChangerDebuffCreatedHistory, stat, percent)
end

function Battle:ApplyEffects(from, to)
  local rnd, effects = self.rnd, from.hero.effects
  for kind = STUN, PETRIFY do
    if effects[kind] and to.alive and rnd() < 0.25 then
      local turns = 1 + floor(rnd() * 2)
      to.ccKind, to.ccTurns = kind, max(to.ccTurns, turns)
      Push(from.effectCreatedHistory, kind, turns)
      self:Log("r%d %d puts %d under %d for %d", self.round, from.hero.id, to.hero.id, kind, turns)
    end
  end
  if effects[SILENCE] and to.alive and rnd() < 0.3 then
    to.silenceTurns = 2
    Push(from.effectCreatedHistory, SILENCE, 2)
  end
  for kind = BURN, BLEED do
    if effects[kind] and to.alive and rnd() < 0.4 then
      to.dots[#to.dots + 1] = { from = from, amount = Stat(from, STAT_ATTACK, from.hero.attack) * 0.15, turns = 2 }
      Push(from.effectCreatedHistory, kind, 2)
    end
  end
end

function Battle:Support(u)
  local rnd, effects, allies = self.rnd, u.hero.effects, Living(self.sides[u.side])
  local stats = { [ATTACK_UP] = STAT_ATTACK, [DEFENSE_UP] = STAT_DEF, [SPEED_UP] = STAT_SPEED }
  for kind = ATTACK_UP, SPEED_UP do
    if effects[kind] and rnd() < 0.35 then
      for i = 1, #allies do allies[i].buffs[#allies[i].buffs + 1] = { stat = stats[kind], percent = 15, turns = 2 } end
      Push(u.statChangerBuffCreatedHistory, stats[kind], 15)
    end
  end
  if effects[SHIELD] and rnd() < 0.5 then
    By(allies, function(a) return a.hp / a.hero.maxHp end, false)
    allies[1].shield = allies[1].shield + floor(Stat(u, STAT_ATTACK, u.hero.attack) * 0.8)
    Push(u.effectCreatedHistory, SHIELD, 1)
  end
end

function Battle:Act(u)
  local hero, rnd = u.hero, self.rnd
  local useUltimate = u.energy >= BattleCore.ENERGY_ULTIMATE and u.silenceTurns == 0
  local skill = useUltimate and hero.ultimate or hero.skill
  local attack = Stat(u, STAT_ATTACK, hero.attack)
  local dealt = 0
  local targets = PickTargets(self.sides[3 - u.side], skill.targetPosition, skill.targetNumber, rnd)
  for i = 1, #targets do
    local t = targets[i]
    local defense = max(0, Stat(t, STAT_DEF, t.hero.defense))
    local crit = rnd() < 0.15 and 1.5 or 1
    dealt = dealt + self:Hit(u, t, attack * skill.percent / 100 * 600 / (600 + defense) * (0.9 + 0.2 * rnd()) * crit)
    if t.alive then
      self:ApplyEffects(u, t)
      if hero.cls == 4 and not useUltimate then self:Debuff(u, t, STAT_DEF, 10) end
      if hero.cls == 1 and useUltimate then self:Debuff(u, t, STAT_ATTACK, 10) end
    end
  end
  Push(u.damageDealHistory, self.round, dealt)
  if not useUltimate and skill.heal and skill.heal > 0 then
    local allies = By(Living(self.sides[u.side]), function(a) return a.hp / a.hero.maxHp end, false)
    for i = 1, min(skill.heal, #allies) do self:Heal(u, allies[i], attack * 1.2) end
  end
  self:Support(u)
  u.energy = useUltimate and 0 or u.energy + 50
  self:Log("r%d %d %s for %d", self.round, hero.id, useUltimate and "casts its ultimate" or "attacks", dealt)
end

function Battle:StartTurn(u)
  for i = #u.dots, 1, -1 do
    local d = u.dots[i]
    if u.alive then self:Hit(d.from, u, d.amount) end
    d.turns = d.turns - 1
    if d.turns <= 0 then table.remove(u.dots, i) end
  end
  if u.silenceTurns > 0 then u.silenceTurns = u.silenceTurns - 1 end
end

function Battle:EndRound()
  for s = 1, 2 do
    local units = self.sides[s]
    for i = 1, #units do
      local buffs = units[i].buffs
      for b = #buffs, 1, -1 do
        buffs[b].turns = buffs[b].turns - 1
        if buffs[b].turns <= 0 then table.remove(buffs, b) end
      end
    end
  end
end

local function Defeated(units)
  for i = 1, #units do if units[i].alive then return false end end
  return true
end

--- Simulates one battle of two hero lists. Returns { winner = 1 or 2, rounds, sides = { units1, units2 },
--- detail = list of log lines when `withDetail` }.
function BattleCore.Simulate(attackers, defenders, seed, withDetail)
  local self = setmetatable({ rnd = Random(seed), round = 0, detail = withDetail and {} or nil }, Battle)
  local sides = { {}, {} }
  for i = 1, #attackers do sides[1][i] = Unit(attackers[i], 1) end
  for i = 1, #defenders do sides[2][i] = Unit(defenders[i], 2) end
  self.sides = sides
  local winner = 2
  for round = 1, BattleCore.MAX_ROUNDS do
    self.round = round
    local order = {}
    for s = 1, 2 do for i = 1, #sides[s] do order[#order + 1] = sides[s][i] end end
    By(order, function(u) return Stat(u, STAT_SPEED, u.hero.speed) + (2 - u.side) * 0.001 end, true)
    for i = 1, #order do
      local u = order[i]
      if u.alive then
        self:StartTurn(u)
        if u.alive then
          if u.ccTurns > 0 then
            u.ccTurns = u.ccTurns - 1
            self:Log("r%d %d cannot act", round, u.hero.id)
          else
            self:Act(u)
          end
        end
      end
      if Defeated(sides[2]) then winner = 1 break end
      if Defeated(sides[1]) then winner = 2 break end
    end
    self:EndRound()
    if Defeated(sides[1]) or Defeated(sides[2]) then break end
  end
  return { winner = winner, rounds = self.round, sides = sides, detail = self.detail }
end

---------------------------------------------------------------------------------------------------------------
-- Result records: one JSON object per side, on one line.

local function History(list)
  local parts = {}
  for i = 1, #list do parts[i] = '{"id":' .. list[i].id .. ',"value":' .. list[i].value .. '}' end
  return '[' .. concat(parts, ',') .. ']'
end

local function Quote(s)
  return '"' .. tostring(s):gsub('[%c"\\]', function(c) return string.format('\\u%04x', c:byte()) end) .. '"'
end

--- The code of a team: its hero ids joined by ".", then "-" and the formation number.
function BattleCore.TeamCode(heroes, formation)
  local ids = {}
  for i = 1, #heroes do ids[i] = tostring(heroes[i].id) end
  return concat(ids, '.') .. '-' .. tostring(formation), concat(ids, '.')
end

--- The record line of side `s` of `result`; `info` holds code, heroIdCode, formation, enemyCode, path, seed.
function BattleCore.Record(result, s, info)
  local units = result.sides[s]
  local totals = { 0, 0, 0, 0 }
  local team = {}
  for i = 1, #units do
    local u = units[i]
    totals[1], totals[2] = totals[1] + u.damageDeal, totals[2] + u.damageTaken
    totals[3], totals[4] = totals[3] + u.hpHeal, totals[4] + u.hpHealTaken
    team[i] = concat({
      '{"id":', u.hero.id, ',"damageDeal":', u.damageDeal, ',"hpHeal":', u.hpHeal, ',"hpHealTaken":', u.hpHealTaken,
      ',"damageTaken":', u.damageTaken, ',"numberBeRevived":', u.numberBeRevived, ',"numberDead":', u.numberDead,
      ',"numberKill":', u.numberKill, ',"numberRevive":', u.numberRevive, ',"items":', Quote(u.hero.items or ''),
      ',"damageDealHistory":', History(u.damageDealHistory), ',"damageTakenHistory":', History(u.damageTakenHistory),
      ',"hpHealHistory":', History(u.hpHealHistory), ',"hpHealTakenHistory":', History(u.hpHealTakenHistory),
      ',"effectCreatedHistory":', History(u.effectCreatedHistory),
      ',"statChangerBuffCreatedHistory":', History(u.statChangerBuffCreatedHistory),
      ',"statChangerDebuffCreatedHistory":', History(u.statChangerDebuffCreatedHistory), '}' })
  end
  return concat({
    '{"isWin":', tostring(result.winner == s), ',"formationCode":', Quote(info.formation), ',"heroIdCode":', Quote(info.heroIdCode),
    ',"formationId":', Quote(info.formation), ',"gameMode":0,"numberRounds":', result.rounds, ',"path":', Quote(info.path),
    ',"seed":', info.seed, ',"totalDamage":', totals[1], ',"totalDamageTaken":', totals[2], ',"totalHeal":', totals[3],
    ',"totalHealTaken":', totals[4], ',"team":[', concat(team, ','), '],"code":', Quote(info.code),
    ',"enemyCode":', Quote(info.enemyCode), '}' })
end

--- The record of side `s` of `result` as a table instead of a line: the same fields and values as
--- BattleCore.Record writes (the texts through tostring, as Quote does), the histories the battle kept, for a host
--- that aggregates the records where they are played and keeps no file of them (no text to make and parse back).
function BattleCore.RecordData(result, s, info)
  local units = result.sides[s]
  local totals = { 0, 0, 0, 0 }
  local team = {}
  for i = 1, #units do
    local u = units[i]
    totals[1], totals[2] = totals[1] + u.damageDeal, totals[2] + u.damageTaken
    totals[3], totals[4] = totals[3] + u.hpHeal, totals[4] + u.hpHealTaken
    team[i] = {
      id = u.hero.id, damageDeal = u.damageDeal, hpHeal = u.hpHeal, hpHealTaken = u.hpHealTaken,
      damageTaken = u.damageTaken, numberBeRevived = u.numberBeRevived, numberDead = u.numberDead,
      numberKill = u.numberKill, numberRevive = u.numberRevive, items = tostring(u.hero.items or ''),
      damageDealHistory = u.damageDealHistory, damageTakenHistory = u.damageTakenHistory,
      hpHealHistory = u.hpHealHistory, hpHealTakenHistory = u.hpHealTakenHistory,
      effectCreatedHistory = u.effectCreatedHistory,
      statChangerBuffCreatedHistory = u.statChangerBuffCreatedHistory,
      statChangerDebuffCreatedHistory = u.statChangerDebuffCreatedHistory,
    }
  end
  return {
    isWin = result.winner == s, formationCode = tostring(info.formation), heroIdCode = tostring(info.heroIdCode),
    formationId = tostring(info.formation), gameMode = 0, numberRounds = result.rounds, path = tostring(info.path),
    seed = info.seed, totalDamage = totals[1], totalDamageTaken = totals[2], totalHeal = totals[3],
    totalHealTaken = totals[4], team = team, code = tostring(info.code), enemyCode = tostring(info.enemyCode),
  }
end

--- Battle `index` as BattleCore.RunOne plays it, its two records as tables (BattleCore.RecordData).
function BattleCore.RunOneData(a, d, random, index, path, withDetail)
  local seed = BattleCore.BattleSeed(random, index)
  local result = BattleCore.Simulate(a.heroes, d.heroes, seed, withDetail)
  local recA = BattleCore.RecordData(result, 1, { code = a.code, heroIdCode = a.heroIdCode, formation = a.formation, enemyCode = d.code, path = path, seed = seed })
  local recD = BattleCore.RecordData(result, 2, { code = d.code, heroIdCode = d.heroIdCode, formation = d.formation, enemyCode = a.code, path = path, seed = seed })
  return recA, recD, result
end

--- Simulates battle `index` of a run and returns its two record lines joined by "\n" and the detail lines.
--- `a` and `d` are prepared teams { heroes, formation, code, heroIdCode }.
function BattleCore.RunOne(a, d, random, index, path, withDetail)
  local seed = BattleCore.BattleSeed(random, index)
  local result = BattleCore.Simulate(a.heroes, d.heroes, seed, withDetail)
  local lineA = BattleCore.Record(result, 1, { code = a.code, heroIdCode = a.heroIdCode, formation = a.formation, enemyCode = d.code, path = path, seed = seed })
  local lineD = BattleCore.Record(result, 2, { code = d.code, heroIdCode = d.heroIdCode, formation = d.formation, enemyCode = a.code, path = path, seed = seed })
  return lineA .. '\n' .. lineD, result
end

return BattleCore
