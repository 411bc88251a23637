using System.Runtime.InteropServices;
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Host.Services;

namespace Kx.Host.Util;

/// <summary>
/// The device as login, analytics and support see it: the maker from the machine's firmware information, the
/// operating system's version, this installation's device id and advertising id. A read that fails writes one error
/// line and answers empty text; none fails the caller. <see cref="GetOperatingSystem"/> answers the text the game's
/// servers expect. The advertising id is made once per installation and kept in the persistent folder beside the device id
/// (out of the scripts' folders; earlier versions kept it in the private folder, see <see cref="HostFiles"/>); the user
/// resets it with <see cref="ResetAdsId"/>.
/// </summary>
public static class DeviceInfo
{
    private const string DeviceIdFile = "device_id";
    private const string AdsIdFile = "advertising_id";

    // What the scripts set and read belongs to the running world.
    private sealed class State
    {
        public string AdsId = "";
        public Action<string>? OnGetAdsId;
        public string FirmwareVendorPath = "/sys/class/dmi/id/sys_vendor";
    }

    private static State Current => World.Current.GetOrAdd(_ => new State());

    /// <summary>The advertising id received last; empty until the first answer.</summary>
    public static string adsId
    {
        get => Current.AdsId;
        set => Current.AdsId = value ?? "";
    }

    /// <summary>The callback of the last <see cref="StartGetAdsId"/> call.</summary>
    public static Action<string>? onGetAdsId
    {
        get => Current.OnGetAdsId;
        set => Current.OnGetAdsId = value;
    }

    /// <summary>Where the firmware's maker is read on Linux (the running world's; tests point it at a file).</summary>
    internal static string FirmwareVendorPath
    {
        get => Current.FirmwareVendorPath;
        set => Current.FirmwareVendorPath = value;
    }

    public static string GetDeviceManufacturer() => Read("device manufacturer", () =>
    {
        if (OperatingSystem.IsMacOS())
        {
            return "Apple";
        }
        if (OperatingSystem.IsWindows())
        {
            return WindowsManufacturer() ?? throw new IOException("the firmware's manufacturer is not in the registry");
        }
        var vendor = File.ReadAllText(FirmwareVendorPath).Trim();
        return vendor.Length > 0 ? vendor : throw new IOException(FirmwareVendorPath + " is empty");
    });

    /// <summary>The operating system's name as the game's servers know it.</summary>
    public static string GetOperatingSystem() => "Android";

    /// <summary>The user-visible version text of the operating system (for example "Ubuntu 24.04.1 LTS").</summary>
    public static string GetOperatingSystemVersion() => Read("operating system version", () =>
    {
        var text = RuntimeInformation.OSDescription.Trim();
        return text.Length > 0 ? text : throw new InvalidOperationException("the system gives no version text");
    });

    /// <summary>This installation's device id: a GUID made once and kept in the persistent folder.</summary>
    public static string GetDeviceId() =>
        Read("device id", () => ReadOrMake(Path.Combine(World.Current.App.EnsurePersistentFolder(), DeviceIdFile)));

    /// <summary>Asks for the advertising id and returns at once; the answer comes on the main thread in the next frame,
    /// to the callback of the latest call.</summary>
    public static void StartGetAdsId(Action<string>? callback)
    {
        onGetAdsId = callback;
        var pump = ServicePump.Ensure();
        var path = HostFiles.File(AdsIdFile);
        pump.When(Task.Run(() => ReadOrMake(path)), answer =>
        {
            // On an error the identifier received (empty) is stored and passed on all the same.
            adsId = answer.IsCompletedSuccessfully ? answer.Result : "";
            if (!answer.IsCompletedSuccessfully)
            {
                Log.Error("advertising id not read: " + answer.Exception?.GetBaseException().Message);
            }
            onGetAdsId?.Invoke(adsId);
        });
    }

    /// <summary>The advertising id received last, or empty text.</summary>
    public static string GetAdsId() => adsId;

    /// <summary>Replaces the advertising id with a new one (the user's reset); the next answer gives the new id.</summary>
    public static void ResetAdsId()
    {
        var path = HostFiles.File(AdsIdFile);
        using var host = ScriptFileAccess.AsHost(); // the host's own file, written for the script that asks
        lock (IdGate)
        {
            if (!GameUtils.SafeWriteAllText(path, Guid.NewGuid().ToString("D")))
            {
                Log.Error("advertising id not reset: " + path + " cannot be written");
            }
        }
    }

    private static readonly Lock IdGate = new();

    // Under one lock: two first requests at once must not each make (and keep) a different id.
    private static string ReadOrMake(string path)
    {
        lock (IdGate)
        {
            return ReadOrMakeLocked(path);
        }
    }

    private static string ReadOrMakeLocked(string path)
    {
        if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var id))
        {
            return id.ToString("D");
        }
        var made = Guid.NewGuid().ToString("D");
        AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(made));
        return made;
    }

    private static string Read(string what, Func<string> read)
    {
        try
        {
            return read();
        }
        catch (Exception ex)
        {
            Log.Error(what + " not read: " + ex.Message);
            return "";
        }
    }

    private static string? WindowsManufacturer()
    {
        if (!OperatingSystem.IsWindows())
        {
            return null;
        }
        const string key = @"HKEY_LOCAL_MACHINE\HARDWARE\DESCRIPTION\System\BIOS";
        return Microsoft.Win32.Registry.GetValue(key, "SystemManufacturer", null) as string;
    }
}
