-- The title screen's publisher panel: log in through the publisher's page in the window, buy a product on its
-- product page (paid through the desktop store, credited by the publisher), and open the publisher test scene.
-- Main creates it once (PublisherDemo.Create) and calls PublisherDemo.Update every frame.
PublisherDemo = {}

-- The publisher's product the Buy button opens, and the store products its page offers.
local PRODUCT = '10001'
local PACKAGES = {
  { 'gems_small', 'kx_gems_small', 'com.kxhost.demo.gems.small' },
  { 'gems_large', 'kx_gems_large', 'com.kxhost.demo.gems.large' },
  { 'hero_pass', 'kx_hero_pass', 'com.kxhost.demo.hero.pass' },
}
-- The codes onPurchaseCompleted receives.
local CODE = { SUCCESS = 1, NOT_SELECTED = 11, FAILED = 111, PENDING = 222 }

local title, panel, statusText
local state = { status = 'publisher starting', credited = 0 }

local function find(root, path)
  return root.transform:Find(path).sceneObject
end

local function onPurchase(code, message, receipt, name)
  local tav = kxHost.tavrinMgr
  if code == CODE.SUCCESS then
    -- The publisher credited it: close the store transaction.
    state.credited = state.credited + 1
    state.status = 'credited: ' .. name
    tav:ConfirmPendingPurchase(name)
  elseif code == CODE.PENDING then
    -- Bought in an earlier run but never reported: send it again.
    state.status = 'sending an earlier purchase: ' .. name
    tav:ReBuyPendingProduct(PRODUCT, name)
  elseif code == CODE.NOT_SELECTED then
    state.status = 'nothing chosen'
  else
    state.status = 'purchase failed ' .. code .. (message ~= '' and (': ' .. message) or '')
  end
end

local function login()
  kxHost.tavrinMgr:Login(
    function(token, uuid) state.status = 'logged in' end,
    function(token, uuid) state.status = 'playing now (guest account)' end,
    function(token, uuid) state.status = 'logged in with a social account' end)
end

local function buy()
  state.status = 'choose a package on the page'
  kxHost.tavrinMgr:BuyProduct(PRODUCT)
end

function PublisherDemo.Create(screen)
  title = screen
  panel = GameUtils.Instantiate('templates/PublisherPanel.json')
  statusText = find(panel, 'Panel/PublisherStatus'):Get(typeof(Text))
  find(panel, 'Panel/PublisherButtons/Login'):Get(typeof(Button)).onClick:AddListener(login)
  find(panel, 'Panel/PublisherButtons/Buy'):Get(typeof(Button)).onClick:AddListener(buy)
  find(panel, 'Panel/PublisherButtons/TestScene'):Get(typeof(Button)).onClick:AddListener(function()
    if Main and Main.Leave then Main.Leave() end
    StartSceneController.Open()
  end)
  if AppState:GetSetting('publisherUrl') == '' then
    state.status = 'no demo publisher (started with --no-server)'
    return
  end

  local tav = kxHost.tavrinMgr
  tav.onPurchaseCompleted = onPurchase
  tav.onIapInitialized = function(code) state.status = code == -1 and 'store ready' or 'store unavailable' end
  tav:InitTavrinSdk(false)
  for _, p in ipairs(PACKAGES) do tav:AddProduct(p[1], p[2], p[3]) end
  tav:InitPurchasing()
  tav:OnPlayerIdLoggedIn(1, 1001, 1, 'demo-player')
end

function PublisherDemo.Update()
  if panel == nil then return end
  panel:SetActive(title.activeSelf)
  statusText.text = string.format('%s\ncredited this run: %d', state.status, state.credited)
end
