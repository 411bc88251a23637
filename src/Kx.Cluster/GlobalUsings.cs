global using Kx.Host;
global using Orleans;
