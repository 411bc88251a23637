-- AttackBossTool: every attacking team of the attack config against one boss of the boss config, `loop` battles
-- each. Boss config: id,name,hero,hp_multiplier,attack_multiplier; attack config: name,hero,hero,... Mode 3 writes
-- the average damage dealt to the boss; any other mode writes only the win rate.
-- Result: analytic_result/attack_boss_<boss>.csv.

local BattleCore = require "lua.client.analyticTool.BattleCore"
local BattleData = require "lua.client.analyticTool.BattleData"
local ToolSupport = require "lua.client.analyticTool.ToolSupport"

function AttackBossTool()
  local tool = {}

  function tool:GenData(bossPath, attackPath, indexBoss, loop, mode)
    local root, data, bosses = ToolSupport.Open(bossPath)
    local _, _, attacks = ToolSupport.Open(attackPath)
    local f = BattleData.Fields(bosses[indexBoss] or error("no boss row " .. indexBoss .. " in " .. bossPath))
    local boss = data:Team(ToolSupport.Block({ f[3] }, 120, 6))
    local hero = boss.heroes[1] or error("boss hero " .. f[3] .. " has no data")
    hero.maxHp = math.floor(hero.maxHp * (tonumber(f[4]) or 1))
    hero.attack = hero.attack * (tonumber(f[5]) or 1)
    local rows = { mode == 3 and "team,battles,win_rate,average_damage" or "team,battles,win_rate" }
    for n, line in ipairs(attacks) do
      local a = BattleData.Fields(line)
      local team = data:Team(ToolSupport.Block({ table.unpack(a, 2) }))
      local wins, damage = 0, 0
      for i = 0, loop - 1 do
        local result = BattleCore.Simulate(team.heroes, boss.heroes, BattleCore.BattleSeed(indexBoss, n * 1000 + i), false)
        if result.winner == 1 then wins = wins + 1 end
        damage = damage + result.sides[2][1].damageTaken
      end
      local row = string.format("%s,%d,%.2f", a[1], loop, wins * 100 / loop)
      if mode == 3 then row = row .. string.format(",%.2f", damage / loop) end
      rows[#rows + 1] = row
    end
    return ToolSupport.Write(root, "attack_boss_" .. f[1] .. ".csv", rows)
  end

  return tool
end
