-- The demo game's first screen: a title with four buttons (play, download news, reconnect, test mode) and a status
-- line that shows what the host's hooks report and the live connection to the game server named by the launch
-- setting "gameServer" ("host:port"): connection events, the login reply and the average ping latency. The launch
-- setting "transport" (tcp, udp, ws) picks the transport (GameTransport), shown on screen.
-- F1 switches test mode (and with it the on-screen log viewer). "Play" starts the demo battle (at once with the launch
-- setting autoplay=1); Escape or its Back button returns here.
require 'lua.client.battle.DemoBattle'
require 'lua.client.core.main.GameTransport'
require 'lua.client.services.ServicesDemo'
require 'lua.client.store.StoreDemo'
require 'lua.client.publisher.PublisherDemo'
require 'lua.client.login.LoginDemo'
require 'lua.client.uitest.UiTestMode'
Main = {}

-- The title shown at the top of the screen.
Main.TITLE = 'KxHost'

-- Where the news text comes from: the launch setting, else this environment variable.
local NEWS_URL_SETTING = 'newsUrl'
local NEWS_URL_VARIABLE = 'KXHOST_DEMO_NEWS_URL'
-- Seconds between two pings.
local PING_PERIOD = 1
-- Seconds of silence from the server (no pong, nothing) after which the connection counts as lost.
local IDLE_TIMEOUT = 5
-- Connection events kept on screen, newest last.
local EVENTS_SHOWN = 4

local state = { frames = 0, backs = 0, pause = '-', orientation = '-', news = 'no content server configured' }
local game = { address = '', host = nil, port = nil, state = 'not connected', login = '-', events = {}, lastPing = 0 }
local screen, status
-- Whether a log viewer exists: the root manager makes one at start when test mode is already on.
local viewerMade = false

local function find(path)
  return screen.transform:Find(path).sceneObject
end

local function network()
  return kxHost.networkMgr
end

local function latencyText()
  local connector = network().connector
  local average = connector and connector:GetAverageLatency() or 0
  if average <= 0 then return '-' end
  return string.format('%.2f ms', average)
end

local function networkText()
  local transport = game.transport
  if transport and transport.error then return 'game server over ' .. transport.name .. ': ' .. transport.error end
  if game.host == nil then return 'no game server' end
  return string.format('game server %s over %s: %s   login %s   latency %s\nevents %s',
    game.address, game.transport.name, game.state, game.login, latencyText(), table.concat(game.events, ' > '))
end

local function refresh()
  status.text = string.format(
    'frames %d   back presses %d   last pause code %s   orientation %s\n%s\nnews: %s\ntest mode %s (F1)',
    state.frames, state.backs, state.pause, state.orientation, networkText(), state.news, tostring(kxHost.IsTest))
end

local function event(name)
  game.events[#game.events + 1] = name
  if #game.events > EVENTS_SHOWN then table.remove(game.events, 1) end
end

local function send(opCode, write)
  local connector = network().connector
  local packer = connector.messagePacker
  local message = packer:BeginCreateMessageToSend(opCode)
  write(message.buffer)
  connector:Send(message)
  packer:ReleaseSendMessage(message)
end

local function login()
  game.login = 'waiting'
  send(BaseOpCode.LOGIN, function(buffer) buffer:PutString('demo player', true) end)
end

local function onMessage(message)
  local buffer = message.buffer
  if message.opCode == BaseOpCode.LOGIN then
    local code = buffer:GetShort()
    local player = buffer:GetLong()
    game.login = code == BaseLogicCode.SUCCESS and ('player ' .. player) or ('refused, code ' .. code)
    event('LOGIN reply')
  end
  network().connector.messagePacker:ReleaseReceiveMessage(message)
end

-- Connects when there is a game server and no connection is up or under way.
local function connect()
  if game.host == nil then return end
  local connector = network().connector
  if connector == nil or connector:GetConnectionState() ~= ConnectionState.DISCONNECTED then return end
  game.state = 'connecting'
  game.login = '-'
  GameTransport.Connect(game.transport)
end

local function setUpNetwork()
  game.transport = GameTransport.FromSettings()
  if game.transport.error or game.transport.host == nil then return end
  game.address, game.host, game.port = game.transport.address, game.transport.host, game.transport.port
  local net = network()
  net.IdleTimeoutSeconds = IDLE_TIMEOUT
  local connector = net.connector
  connector.OnConnecting = function() event('CONNECTING') game.state = 'connecting' end
  connector.OnConnected = function()
    event('CONNECTED')
    game.state = 'connected'
    game.lastPing = Clock.UnscaledTime - PING_PERIOD
    login()
  end
  connector.OnDisconnecting = function() event('DISCONNECTING') game.state = 'disconnecting' end
  connector.OnDisconnected = function()
    event('DISCONNECTED')
    game.state = 'disconnected'
    game.login = '-'
  end
  net.ReceivePkgHandle = onMessage
  connect()
end

local function pingEverySecond()
  local connector = network().connector
  if connector == nil or not connector:IsConnected() then return end
  if Clock.UnscaledTime - game.lastPing >= PING_PERIOD then
    game.lastPing = Clock.UnscaledTime
    connector:Ping()
  end
end

local function newsUrl()
  local url = AppState:GetSetting(NEWS_URL_SETTING)
  if url == '' then url = os.getenv(NEWS_URL_VARIABLE) or '' end
  return url
end

local function downloadNews()
  local url = newsUrl()
  if url == '' then
    state.news = 'no content server (start with --set ' .. NEWS_URL_SETTING .. '=URL, a text URL)'
    return
  end
  state.news = 'downloading ' .. url
  GameUtils.DownloadScript(url,
    function(text) state.news = (text:gsub('%s+', ' ')):sub(1, 80) end,
    function(err) state.news = 'download failed: ' .. err end)
end

local function startBattle()
  screen:SetActive(false)
  DemoBattle.Start(function() screen:SetActive(true) end)
end

local function onBack()
  if DemoBattle.IsRunning() then DemoBattle.Stop() else state.backs = state.backs + 1 end
end

local function toggleTestMode()
  kxHost.IsTest = not kxHost.IsTest
  if kxHost.IsTest and not viewerMade then
    GameUtils.Instantiate('templates/LogViewer.json')
    viewerMade = true
  end
end

-- Leaving the title screen for a scene of its own (the publisher test scene): the screen's per-frame work and back
-- key go with its objects, the game server keeps its pings (it closes a silent connection); the main script starts
-- again on the way back.
function Main.Leave()
  kxHost.onUpdate = pingEverySecond
  kxHost.onBackPress = nil
end

function Main.Start()
  viewerMade = kxHost.IsTest
  screen = GameUtils.Instantiate('templates/TitleScreen.json')
  status = find('Status'):Get(typeof(Text))
  find('Title'):Get(typeof(Text)).text = Main.TITLE
  find('Buttons/Play'):Get(typeof(Button)).onClick:AddListener(startBattle)
  find('Buttons/Download'):Get(typeof(Button)).onClick:AddListener(downloadNews)
  find('Buttons/Reconnect'):Get(typeof(Button)).onClick:AddListener(connect)
  find('Buttons/TestMode'):Get(typeof(Button)).onClick:AddListener(toggleTestMode)

  kxHost.onUpdate = function()
    state.frames = Clock.FrameCount
    if Input:KeyDown(Key.F1) then toggleTestMode() end
    UiTestMode.Update()
    pingEverySecond()
    refresh()
    ServicesDemo.Update()
    PublisherDemo.Update()
    LoginDemo.Update()
  end
  kxHost.onBackPress = onBack
  kxHost.onPause = function(code) state.pause = tostring(code) end
  kxHost.onChangeOrientation = function() state.orientation = tostring(Display.Orientation) end
  kxHost.onGetAdvertisingId = function(id) state.news = 'advertising id ' .. id end

  ServicesDemo.Create(screen)
  StoreDemo.Create(screen)
  PublisherDemo.Create(screen)
  LoginDemo.Create(screen)
  setUpNetwork()
  downloadNews()
  refresh()
  if AppState:GetSetting('autoplay') == '1' then startBattle() end
end
