/*
 * Checks the device facts that DeviceInfo hands out: maker, system, device id and advertising id.
 * Each test runs in its own HostFixture world, whose folder and log lines let it force a read to
 * fail and count the errors. The advertising id is the one delivered by callback, so its test has
 * to step frames.
 */
using Kx.Host.Util;

namespace Kx.Host.Tests.Util;

public sealed class DeviceInfoTests : IDisposable
{
    private readonly HostFixture host = new(); // what a test sets on DeviceInfo is this world's

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_maker_is_read_from_the_firmware_and_an_unreadable_one_is_one_error_line_and_empty_text()
    {
        // Pointing the path into the fixture's folder makes the test independent of the real
        // machine. The file ends in a line break that must not appear in the result.
        DeviceInfo.FirmwareVendorPath = Path.Combine(host.Dir, "sys_vendor");
        File.WriteAllText(DeviceInfo.FirmwareVendorPath, "Framework\n");
        Assert.Equal("Framework", DeviceInfo.GetDeviceManufacturer());
        File.Delete(DeviceInfo.FirmwareVendorPath);
        Assert.Equal("", DeviceInfo.GetDeviceManufacturer());
        Assert.Single(host.Lines, l => l.StartsWith("Error device manufacturer not read: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_system_is_named_as_the_servers_expect_and_its_version_and_the_device_id_are_real()
    {
        Assert.Equal("Android", DeviceInfo.GetOperatingSystem());
        Assert.NotEqual("", DeviceInfo.GetOperatingSystemVersion());
        var id = DeviceInfo.GetDeviceId();
        Assert.True(Guid.TryParse(id, out _));
        // Equal answers on repeated calls show that the id is kept and not made anew each time.
        Assert.Equal(id, DeviceInfo.GetDeviceId());
        Assert.Equal(id, GameUtils.GetDeviceID());
    }

    [Fact]
    public void An_unwritable_persistent_folder_gives_an_empty_device_id_with_one_error_line()
    {
        // A plain file in the folder's place blocks the write even for a user whom permissions
        // would not stop.
        File.WriteAllText(host.Persistent, "a file where the folder should be");
        Assert.Equal("", DeviceInfo.GetDeviceId());
        Assert.Single(host.Lines, l => l.StartsWith("Error device id not read: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_advertising_id_comes_on_a_later_frame_to_the_latest_callback_and_changes_when_reset()
    {
        Assert.Equal("", DeviceInfo.GetAdsId());
        var first = new List<string>();
        var second = new List<string>();
        // Both requests are made before any frame. The second callback replaces the first but both
        // requests are answered, so second receives two equal ids and first none.
        DeviceInfo.StartGetAdsId(first.Add);
        DeviceInfo.StartGetAdsId(second.Add);
        Assert.Empty(second);
        host.World.StepUntil(() => second.Count == 2);
        Assert.Empty(first);
        Assert.Equal(second[0], second[1]);
        Assert.Equal(second[0], DeviceInfo.GetAdsId());

        DeviceInfo.ResetAdsId();
        DeviceInfo.StartGetAdsId(second.Add);
        // The third entry is the first one delivered after the reset, so it is compared with entry
        // 0.
        host.World.StepUntil(() => second.Count == 3);
        Assert.NotEqual(second[0], second[2]);
        Assert.True(Guid.TryParse(second[2], out _));
    }
}
