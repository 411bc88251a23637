-- PowerTool: the power of each defender team of the defender team config (name,hero,hero,...): the sum over its
-- heroes of hp / 10 + attack * 2 + defense + speed at level 100, star 5. Result: analytic_result/defender_power.csv.

local BattleData = require "lua.client.analyticTool.BattleData"
local ToolSupport = require "lua.client.analyticTool.ToolSupport"

PowerTool = {}

function PowerTool.GenPower(teamPath)
  local root, data, teams = ToolSupport.Open(teamPath)
  local rows = { "team,heroes,power" }
  for _, line in ipairs(teams) do
    local f = BattleData.Fields(line)
    local team = data:Team(ToolSupport.Block({ table.unpack(f, 2) }))
    local power = 0
    for _, h in ipairs(team.heroes) do power = power + h.maxHp / 10 + h.attack * 2 + h.defense + h.speed end
    rows[#rows + 1] = string.format("%s,%d,%d", f[1], #team.heroes, math.floor(power))
  end
  return ToolSupport.Write(root, "defender_power.csv", rows)
end

return PowerTool
