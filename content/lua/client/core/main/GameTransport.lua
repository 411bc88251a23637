-- The transport the title screen talks to the game server over, chosen by the launch setting "transport": tcp (the
-- default), udp or ws. Each has its own address setting: "gameServer" and "gameServerUdp" hold "host:port",
-- "gameServerWs" a ws:// or wss:// URL (its path is the URL postfix). kxhost sets all three for its demo server.
GameTransport = {}

local ADDRESS_SETTINGS = { tcp = 'gameServer', udp = 'gameServerUdp', ws = 'gameServerWs' }

-- The chosen transport: { name, address, host, port, scheme, path }; { name } alone when its address is not set or
-- has no host and port, { name, error } for an unknown transport.
function GameTransport.FromSettings()
  local name = AppState:GetSetting('transport')
  if name == '' then name = 'tcp' end
  local key = ADDRESS_SETTINGS[name]
  if key == nil then return { name = name, error = 'unknown transport (use tcp, udp or ws)' } end
  local address = AppState:GetSetting(key)
  if address == '' then return { name = name } end
  local transport = { name = name, address = address }
  local host, port
  if name == 'ws' then
    local scheme, rest = address:match('^(wss?)://(.+)$')
    if scheme == nil then return { name = name } end
    local authority, path = rest:match('^([^/]+)/?(.*)$')
    host, port = authority:match('^%[(.+)%]:(%d+)$')
    if host == nil then host, port = authority:match('^(.+):(%d+)$') end
    transport.scheme, transport.path = scheme, path
  else
    host, port = address:match('^(.+):(%d+)$')
  end
  if host == nil then return { name = name } end
  transport.host, transport.port = host, tonumber(port)
  return transport
end

-- Starts connecting over the transport with fresh options (and the network manager's idle time-out); the outcome
-- arrives as the connector's callbacks.
function GameTransport.Connect(transport)
  local net = kxHost.networkMgr
  if transport.name == 'tcp' then
    net:Connect(transport.host, transport.port)
    return
  end
  local protocol = transport.name == 'udp' and ConnectionProtocol.UDP_SOCKET or ConnectionProtocol.WEB_SOCKET
  local options = ConnectorOptions(transport.host, transport.port, protocol)
  options.IdleTimeoutMilliseconds = net.IdleTimeoutSeconds * 1000
  if transport.name == 'ws' then
    options.WebSocketUrlPrefix = transport.scheme
    options.WebSocketUrlPostfix = transport.path
  end
  net.connector:Initialize(options)
  net.connector:Connect()
end
