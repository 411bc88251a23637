-- ToolSupport: what the small tool scripts share: the folders behind a config path, the prepared teams, and
-- writing a result CSV. A config path is <tool root>config/<file>.csv; the script data is <tool root>../Ostra/.

local BattleData = require "lua.client.analyticTool.BattleData"

local ToolSupport = {}

local function ReadText(path) return GameUtils.SafeReadAllText(path) end

--- The tool root, the battle data loader and the config lines (header dropped) of `configPath`.
function ToolSupport.Open(configPath)
  local root = configPath:match("^(.*/)config/[^/]*$") or ""
  local data = BattleData.New(ReadText, root .. "../Ostra/", root)
  local lines = BattleData.Lines(ReadText(configPath))
  table.remove(lines, 1)
  return root, data, lines
end

--- A team block of hero ids (formation 1, level 100, star 5, no items) for BattleData:Team.
function ToolSupport.Block(ids, level, star)
  local parts = { "\n9999,1,1,0" }
  for i, id in ipairs(ids) do
    parts[#parts + 1] = string.format("\n,,1,%s,%s,%d,%d,%d,-1,-1,-1,-1,-1,-1,,,,,FALSE,0", id, i <= 2 and "True" or "False", i, star or 5, level or 100)
  end
  return table.concat(parts)
end

--- Writes `rows` (header first) as a CSV with CR LF line ends into the tool root's "analytic_result/".
function ToolSupport.Write(root, name, rows)
  local path = root .. "analytic_result/" .. name
  GameUtils.SafeWriteAllText(path, table.concat(rows, "\r\n") .. "\r\n")
  print("written " .. path)
  return path
end

return ToolSupport
