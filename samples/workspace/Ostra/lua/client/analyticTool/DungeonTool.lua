-- DungeonTool: the sample attacker selection against every stage of the dungeon config, `loop` battles per stage.
-- Dungeon config: stage,level,hero,hero,... (the stage's defenders at that level).
-- Result: analytic_result/dungeon.csv with each stage's win rate and average rounds.

local BattleCore = require "lua.client.analyticTool.BattleCore"
local BattleData = require "lua.client.analyticTool.BattleData"
local ToolSupport = require "lua.client.analyticTool.ToolSupport"

function DungeonTool()
  local tool = {}

  function tool:GenData(dungeonPath, loop)
    local root, data, stages = ToolSupport.Open(dungeonPath)
    local _, _, selected = ToolSupport.Open(root .. "config/selected_attacker_config.csv")
    local ids = {}
    for i = 1, math.min(5, #selected) do ids[i] = BattleData.Fields(selected[i])[2] end
    local attackers = data:Team(ToolSupport.Block(ids))
    local rows = { "stage,level,battles,win_rate,average_rounds" }
    for n, line in ipairs(stages) do
      local f = BattleData.Fields(line)
      local stage = data:Team(ToolSupport.Block({ table.unpack(f, 3) }, tonumber(f[2]) or 100))
      local wins, rounds = 0, 0
      for i = 0, loop - 1 do
        local result = BattleCore.Simulate(attackers.heroes, stage.heroes, BattleCore.BattleSeed(n, i), false)
        if result.winner == 1 then wins = wins + 1 end
        rounds = rounds + result.rounds
      end
      rows[#rows + 1] = string.format("%s,%s,%d,%.2f,%.2f", f[1], f[2], loop, wins * 100 / loop, rounds / loop)
    end
    return ToolSupport.Write(root, "dungeon.csv", rows)
  end

  return tool
end
