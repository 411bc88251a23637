-- The title screen's services panel: creates the service wrappers and keeps them in kxHost's fields, shows one
-- remote config parameter, sends an analytics event for every title-screen button, and offers a rewarded ad and the
-- review prompt. Main creates it once (ServicesDemo.Create) and calls ServicesDemo.Update every frame. Without the demo
-- services (kxhost --no-server: no "servicesUrl" launch setting) the panel says so and no wrapper is made.
ServicesDemo = {}

-- The remote parameter shown on screen (edit it in the demo services' remote_config.json).
local REMOTE_KEY = 'welcome_text'
-- Keys the game's configuration would hold; the demo services accept any non-empty ones.
local ATTRIBUTION_DEV_KEY, APP_ID, ADS_APP_KEY = 'demo-dev-key', 'com.kxhost.demo', 'demo-ads-key'
local AD_REWARD_GOLD = 100
-- The codes onSuccess receives (the host's AdState values, as plain numbers).
local AD = { OPENING = 0, STARTING = 1, FINISHING = 2, CLOSING = 3, REWARDING = 4, CHANGE_ENABLE = 5, CHANGE_DISABLE = 6 }
-- The title screen's buttons that send an analytics event when clicked.
local TRACKED_BUTTONS = { 'Play', 'Download', 'Reconnect', 'TestMode' }

local title, panel, remoteText, statusText, adLabel
local state = { status = 'services starting', gold = 0, adEvents = {} }

local function find(root, path)
  return root.transform:Find(path).sceneObject
end

local function track(name)
  if kxHost.remoteConfig ~= nil then kxHost.remoteConfig:SetUserEvent('ui_click', 'title|' .. name) end
end

local function onAdEvent(code)
  if code == AD.CHANGE_ENABLE or code == AD.CHANGE_DISABLE then return end
  state.adEvents[#state.adEvents + 1] = tostring(code)
  if code == AD.REWARDING then
    state.gold = state.gold + AD_REWARD_GOLD
    state.status = 'reward granted: +' .. AD_REWARD_GOLD .. ' gold'
    kxHost.attribution:TrackingEvent('ad_reward', nil)
  elseif code == AD.OPENING then
    state.status = 'ad opened'
  end
end

local function watchAd()
  track('WatchAd')
  if kxHost.ads == nil or not kxHost.ads:IsAvailable() then
    state.status = 'no ad available right now'
    return
  end
  state.adEvents = {}
  kxHost.ads:Show()
end

local function rateUs()
  track('RateUs')
  if kxHost.review == nil then return end
  state.status = 'review prompt open'
  kxHost.review:RequestReview(function(ran)
    state.status = ran and 'thanks for the review' or 'review prompt failed'
  end)
end

function ServicesDemo.Create(screen)
  title = screen
  panel = GameUtils.Instantiate('templates/ServicesPanel.json')
  remoteText = find(panel, 'Panel/Remote'):Get(typeof(Text))
  statusText = find(panel, 'Panel/ServiceStatus'):Get(typeof(Text))
  adLabel = find(panel, 'Panel/WatchAd/Label'):Get(typeof(Text))
  find(panel, 'Panel/WatchAd'):Get(typeof(Button)).onClick:AddListener(watchAd)
  find(panel, 'Panel/RateUs'):Get(typeof(Button)).onClick:AddListener(rateUs)
  if AppState:GetSetting('servicesUrl') == '' then
    state.status = 'no demo services (started with --no-server)'
    remoteText.text = 'remote config: no service (started with --no-server)'
    return
  end

  kxHost.remoteConfig = RemoteConfigUtils(false, function() state.status = 'remote config ready' end)
  kxHost.attribution = AttributionUtils(ATTRIBUTION_DEV_KEY, APP_ID, kxHost.IsTest)
  kxHost.ads = AdsUtils(ADS_APP_KEY)
  kxHost.ads.onSuccess = onAdEvent
  kxHost.ads.onFailed = function(code, text) state.status = 'ad failed ' .. code .. ': ' .. text end
  kxHost.review = ReviewUtils()

  for _, name in ipairs(TRACKED_BUTTONS) do
    find(screen, 'Buttons/' .. name):Get(typeof(Button)).onClick:AddListener(function() track(name) end)
  end
end

function ServicesDemo.Update()
  if panel == nil then return end
  -- The panel belongs to the title screen: hidden while the battle runs.
  panel:SetActive(title.activeSelf)
  statusText.text = string.format('%s\ngold %d   ad events %s', state.status, state.gold, table.concat(state.adEvents, ' '))
  if kxHost.remoteConfig == nil then return end
  local rc = kxHost.remoteConfig
  local value = rc.Initialized and rc:GetRemoteConfigStringValue(REMOTE_KEY, '(no value yet)') or '(service not ready)'
  remoteText.text = 'remote config ' .. REMOTE_KEY .. ':\n' .. value
  adLabel.text = kxHost.ads:IsAvailable() and 'Watch an ad for a reward' or 'Watch an ad (none available)'
end
