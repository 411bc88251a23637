namespace Kx.Host.Util;

/// <summary>A record the scripts create and fill (a script update's description); the host never reads it.</summary>
public sealed class GoogleScript
{
    public int patch;
    public int numberFiles;
    public string hash = "";
    public int lua;
    public int csv;
}
