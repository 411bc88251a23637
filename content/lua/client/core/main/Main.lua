-- The demo game's first screen: a title with three buttons (play, download, test mode) and a status line that shows what the host's
-- hooks report. F1 switches test mode (and with it the on-screen log viewer).
Main = {}

-- Preference-free configuration: the demo content server is named by this environment variable.
local NEWS_URL_VARIABLE = 'KXHOST_DEMO_NEWS_URL'

local state = { frames = 0, backs = 0, pause = '-', orientation = '-', news = 'no content server configured' }
local screen, status, viewer

local function find(path)
  return screen.transform:Find(path).sceneObject
end

local function refresh()
  status.text = string.format(
    'frames %d   back presses %d   last pause code %s   orientation %s\nnews: %s\ntest mode %s (F1)',
    state.frames, state.backs, state.pause, state.orientation, state.news, tostring(kxHost.IsTest))
end

local function downloadNews()
  local url = os.getenv(NEWS_URL_VARIABLE)
  if url == nil or url == '' then
    state.news = 'set ' .. NEWS_URL_VARIABLE .. ' to a text URL'
    return
  end
  state.news = 'downloading ' .. url
  GameUtils.DownloadScript(url,
    function(text) state.news = (text:gsub('%s+', ' ')):sub(1, 80) end,
    function(err) state.news = 'download failed: ' .. err end)
end

local function toggleTestMode()
  kxHost.IsTest = not kxHost.IsTest
  if kxHost.IsTest and viewer == nil then viewer = GameUtils.Instantiate('templates/LogViewer.json') end
end

function Main.Start()
  screen = GameUtils.Instantiate('templates/TitleScreen.json')
  status = find('Status'):Get(typeof(Text))
  find('Buttons/Play'):Get(typeof(Button)).onClick:AddListener(function() state.news = 'the battle screens come later' end)
  find('Buttons/Download'):Get(typeof(Button)).onClick:AddListener(downloadNews)
  find('Buttons/TestMode'):Get(typeof(Button)).onClick:AddListener(toggleTestMode)

  kxHost.onUpdate = function()
    state.frames = Clock.FrameCount
    if Input:KeyDown(Key.F1) then toggleTestMode() end
    refresh()
  end
  kxHost.onBackPress = function() state.backs = state.backs + 1 end
  kxHost.onPause = function(code) state.pause = tostring(code) end
  kxHost.onChangeOrientation = function() state.orientation = tostring(Display.Orientation) end
  kxHost.onGetAdvertisingId = function(id) state.news = 'advertising id ' .. id end

  downloadNews()
  refresh()
end
