-- The title screen's account panel: sign in with the social login (the publisher's demo sign-in page in the window)
-- or with the games-services account (the platform login), both against the demo services, and sign out of both.
-- Main creates it once per title screen (LoginDemo.Create) and calls LoginDemo.Update every frame.
LoginDemo = {}

local title, panel, statusText
local state = { status = 'not signed in' }

local function find(root, path)
  return root.transform:Find(path).sceneObject
end

local function social()
  state.status = 'signing in on the sign-in page...'
  SocialLoginUtils.Login(function(code, text)
    if code == 0 then
      state.status = 'signed in with the social account\nuser ' .. text
    elseif code == -1 then
      state.status = 'the social login did not start'
    else
      state.status = 'social sign-in ended: ' .. text
    end
  end)
end

local function platform()
  state.status = 'signing in to the games account...'
  PlatformLoginUtils.Login(function(code, player)
    if code == 0 then
      state.status = 'signed in to the games account\nplayer ' .. player
    else
      state.status = 'the games account refused the sign-in'
    end
  end)
end

local function signOut()
  SocialLoginUtils.LogOut()
  PlatformLoginUtils.LogOut()
  state.status = 'signed out'
end

function LoginDemo.Create(screen)
  title = screen
  panel = GameUtils.Instantiate('templates/LoginPanel.json')
  statusText = find(panel, 'Panel/LoginStatus'):Get(typeof(Text))
  find(panel, 'Panel/LoginButtons/Social'):Get(typeof(Button)).onClick:AddListener(social)
  find(panel, 'Panel/LoginButtons/Platform'):Get(typeof(Button)).onClick:AddListener(platform)
  find(panel, 'Panel/LoginButtons/SignOut'):Get(typeof(Button)).onClick:AddListener(signOut)
  if AppState:GetSetting('gamesUrl') == '' then
    state.status = 'no demo services (started with --no-server)'
  end
end

function LoginDemo.Update()
  if panel == nil then return end
  panel:SetActive(title.activeSelf)
  statusText.text = state.status
end

return LoginDemo
