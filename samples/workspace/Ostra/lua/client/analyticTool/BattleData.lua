-- BattleData: turns the tools' files into BattleCore heroes and teams, in plain Lua 5.4. File access comes in as
-- a function (path -> text or nil), so the host and a stand-alone interpreter share this module.
--
-- Hero files (under the script-data folder): csv/hero/data/hero_<id>.csv (name,class,hp,attack,defense,speed,
-- rarity), csv/hero/skill/skill_<id>01.csv (first skill) and skill_<id>02.csv (ultimate). The effect config
-- (tool root config/effect_config.csv) lists, per effect, the heroes that create it: id,name,hero,hero,...

local BattleCore = require "lua.client.analyticTool.BattleCore"

local BattleData = {}
BattleData.__index = BattleData

local POSITION_COLUMNS = { "target_position", "damage_target_position", "enemy_target_position" }
local NUMBER_COLUMNS = { "target_number", "damage_target_number", "enemy_target_number" }

--- Lines of a CSV text (CR LF, CR or LF line ends), without empty lines.
function BattleData.Lines(text)
  local lines = {}
  for line in (text or ""):gmatch("[^\r\n]+") do lines[#lines + 1] = line end
  return lines
end

function BattleData.Fields(line)
  local fields = {}
  for f in (line .. ","):gmatch("([^,]*),") do fields[#fields + 1] = f end
  return fields
end

--- A loader over `readText`, the script-data folder `ostraUrl` and the tool root `rootAnalytic` (both ending in "/").
function BattleData.New(readText, ostraUrl, rootAnalytic)
  local self = setmetatable({ read = readText, ostra = ostraUrl, root = rootAnalytic, heroes = {}, effects = {} }, BattleData)
  for _, line in ipairs(BattleData.Lines(readText(rootAnalytic .. "config/effect_config.csv"))) do
    local f = BattleData.Fields(line)
    local effect = tonumber(f[1])
    if effect then
      for i = 3, #f do
        local hero = tonumber(f[i])
        if hero then
          self.effects[hero] = self.effects[hero] or {}
          self.effects[hero][effect] = true
        end
      end
    end
  end
  return self
end

local function Row(text)
  local lines = BattleData.Lines(text)
  if #lines < 2 then return nil end
  local names, values, row = BattleData.Fields(lines[1]), BattleData.Fields(lines[2]), {}
  for i = 1, #names do row[names[i]] = values[i] end
  return row
end

local function First(row, columns, default)
  for i = 1, #columns do
    local v = tonumber(row[columns[i]])
    if v then return math.tointeger(v) or v end
  end
  return default
end

local function Skill(row)
  return {
    percent = tonumber(row.damage_percent) or 100,
    targetPosition = First(row, POSITION_COLUMNS, 20),
    targetNumber = First(row, NUMBER_COLUMNS, 1),
    heal = tonumber(row.heal_target_number),
  }
end

--- The data of hero `id` (stats, skills, effects), or nil when its files are missing.
function BattleData:HeroData(id)
  local cached = self.heroes[id]
  if cached ~= nil then return cached or nil end
  local stats = Row(self.read(self.ostra .. "csv/hero/data/hero_" .. id .. ".csv"))
  local skill = Row(self.read(self.ostra .. "csv/hero/skill/skill_" .. (id * 100 + 1) .. ".csv"))
  local ultimate = Row(self.read(self.ostra .. "csv/hero/skill/skill_" .. (id * 100 + 2) .. ".csv"))
  if not (stats and skill and ultimate) then
    self.heroes[id] = false
    return nil
  end
  local data = {
    id = id, cls = tonumber(stats.class), hp = tonumber(stats.hp), attack = tonumber(stats.attack),
    defense = tonumber(stats.defense), speed = tonumber(stats.speed),
    skill = Skill(skill), ultimate = Skill(ultimate), effects = self.effects[id] or {},
  }
  self.heroes[id] = data
  return data
end

--- A hero of level `level` and star `star` with the six item ids `items` (-1 for none).
function BattleData:Hero(id, star, level, front, position, items)
  local data = self:HeroData(id)
  if not data then return nil end
  local kinds, parts = {}, {}
  for i = 1, 6 do
    local item = items[i] or -1
    parts[#parts + 1] = i .. "." .. item
    if item > 0 then
      local kind = item // 1000
      kinds[kind] = (kinds[kind] or 0) + 1
    end
  end
  local hero = {}
  for k, v in pairs(data) do hero[k] = v end
  hero.star, hero.level, hero.front, hero.position = star, level, front, position
  hero.items, hero.itemKinds = table.concat(parts, "."), kinds
  return BattleCore.NewHero(hero)
end

--- A team from a team block of a battle description: the summoner line "9999,formation,team,..." and one hero
--- line ",,team,hero,front,position,star,level,item1..item6,,,,,FALSE,boss" per hero. Heroes without data are
--- left out (and listed in `missing`).
function BattleData:Team(block, missing)
  local team = { heroes = {}, formation = 0 }
  for _, line in ipairs(BattleData.Lines(block)) do
    local f = BattleData.Fields(line)
    if f[1] == "9999" then
      team.formation = tonumber(f[2]) or 0
    elseif #f >= 14 then
      local id = tonumber(f[4])
      local items = {}
      for i = 1, 6 do items[i] = math.tointeger(tonumber(f[8 + i]) or -1) end
      local hero = id and self:Hero(id, tonumber(f[7]) or 5, tonumber(f[8]) or 100, f[5]:lower() == "true", tonumber(f[6]) or 1, items)
      if hero then team.heroes[#team.heroes + 1] = hero
      elseif missing then missing[#missing + 1] = f[4] end
    end
  end
  team.code, team.heroIdCode = BattleCore.TeamCode(team.heroes, team.formation)
  return team
end

return BattleData
