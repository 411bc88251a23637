-- The title screen's store panel: three products declared with the purchase manager (kxHost.iapMgr), their prices
-- from the store, a Buy button each, and a gems counter. A bought product ("onPurchaseComplete(-1, product JSON)")
-- is granted here, as the game server would, and then confirmed; a purchase an earlier run left unconfirmed comes
-- back at initialization (and from CheckPendingReceipt) and is granted then. Each transaction is granted once.
-- The counter and the granted transactions are kept in the preferences, so they survive a restart.
StoreDemo = {}

-- name, Google Play id, App Store id, row in the panel, gems granted
local PRODUCTS = {
  { name = 'gems_small', android = 'kx_gems_small', ios = 'com.kxhost.demo.gems.small', row = 'Small', gems = 100 },
  { name = 'gems_large', android = 'kx_gems_large', ios = 'com.kxhost.demo.gems.large', row = 'Large', gems = 1200 },
  { name = 'hero_pass', android = 'kx_hero_pass', ios = 'com.kxhost.demo.hero.pass', row = 'Pass', gems = 0 },
}
local GEMS_KEY = 'storeDemo.gems'
local GRANTED_KEY = 'storeDemo.granted'

local panel, gemsText, stateText

local function find(path)
  return panel.transform:Find(path).sceneObject
end

local function byName(name)
  for _, p in ipairs(PRODUCTS) do
    if p.name == name then return p end
  end
  return nil
end

local function showGems()
  gemsText.text = 'gems ' .. Preferences.GetInt(GEMS_KEY, 0)
end

local function say(text)
  stateText.text = text
end

-- Grants the goods of one delivered product (product JSON) unless its transaction was granted before, then confirms.
local function grant(json)
  local name = json:match('"definition":{"id":"([^"]*)"')
  local transaction = json:match('"transactionID":"([^"]*)"')
  local product = name and byName(name)
  if product == nil or transaction == nil or transaction == '' then
    say('store: a purchase that is not ours was ignored')
    return
  end
  local granted = Preferences.GetString(GRANTED_KEY, '')
  if not granted:find(transaction, 1, true) then
    Preferences.SetInt(GEMS_KEY, Preferences.GetInt(GEMS_KEY, 0) + product.gems)
    Preferences.SetString(GRANTED_KEY, (granted .. ' ' .. transaction):sub(-4000))
    Preferences.Flush()
    say('store: granted ' .. name)
  else
    say('store: ' .. name .. ' was granted before')
  end
  showGems()
  kxHost.iapMgr:ConfirmPendingPurchase(name)
end

local FAILURES = { [0] = 'purchasing unavailable', 'still pending', 'product unavailable', 'signature invalid',
  'cancelled', 'payment declined', 'duplicate transaction', 'failed' }
local INIT = { [0] = 'purchasing unavailable', 'no products available', 'app not known' }

local function showPrices()
  local iap = kxHost.iapMgr
  for _, p in ipairs(PRODUCTS) do
    local price = iap:GetLocalizePrice(p.name)
    find('Products/' .. p.row .. '/Buy/Label'):Get(typeof(Text)).text = price ~= '' and price or 'n/a'
  end
end

-- Creates the panel under the title screen (so it hides with it) and starts the store.
function StoreDemo.Create(screen)
  panel = GameUtils.Instantiate('templates/StoreDemo.json')
  panel.transform:SetParent(screen.transform, false)
  gemsText = find('Gems'):Get(typeof(Text))
  stateText = find('State'):Get(typeof(Text))
  showGems()

  local iap = kxHost.iapMgr
  for _, p in ipairs(PRODUCTS) do
    iap:AddProduct(p.name, p.android, p.ios)
    find('Products/' .. p.row .. '/Buy'):Get(typeof(Button)).onClick:AddListener(function()
      say('store: buying ' .. p.name)
      iap:Purchase(p.name)
    end)
  end
  iap.onInitializedComplete = function(code)
    if code ~= -1 then
      say('store: ' .. (INIT[code] or ('init code ' .. code)))
      return
    end
    say('store: ready')
    showPrices()
    iap:CheckPendingReceipt()
  end
  iap.onPurchaseComplete = function(code, text)
    if code == -1 then grant(text) else say('store: ' .. text .. ' ' .. (FAILURES[code] or ('code ' .. code))) end
  end
  say('store: connecting')
  iap:InitPurchasing()
end
