-- F2 on the title screen opens the UI test scene over it, for the case named by the launch setting "uitest"
-- (default "title"). Its panel's F5 records, F6 saves and F7 replays the case (docs/uitest.md).
UiTestMode = {}

local CASE_SETTING = 'uitest'
local DEFAULT_CASE = 'title'

function UiTestMode.Update()
  if not Input:KeyDown(Key.F2) then return end
  local name = AppState:GetSetting(CASE_SETTING)
  if name == '' then name = DEFAULT_CASE end
  AutoTest.OpenTestScene(name)
end
