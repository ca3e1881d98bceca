using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Platform;

/// <summary>Facts about the device and its system. Values are read once and cached; safe from any thread.</summary>
public static class SystemInfo
{
    private static readonly Lazy<string> uniqueId = new(ComputeUniqueId);
    private static readonly Lazy<string> model = new(() => ReadFirstLine("/sys/devices/virtual/dmi/id/product_name") ?? "PC");
    private static readonly Lazy<string> processor = new(() => CpuInfoField("model name") ?? RuntimeInformation.ProcessArchitecture.ToString());
    private static readonly Lazy<int> frequency = new(ReadMaxFrequency);

    /// <summary>
    /// A stable id of this device and user: 40 lower-case hexadecimal digits, a hash of the system's
    /// machine id and the user name, so the raw machine id never leaves the device.
    /// </summary>
    public static string DeviceUniqueIdentifier => uniqueId.Value;

    /// <summary>The device model ("PC" when the system does not say).</summary>
    public static string DeviceModel => model.Value;

    /// <summary>The device's network name.</summary>
    public static string DeviceName => Environment.MachineName;

    /// <summary>The operating system's description.</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The processor's description.</summary>
    public static string ProcessorType => processor.Value;

    /// <summary>Number of logical processors.</summary>
    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Highest processor clock in MHz, 0 when unknown.</summary>
    public static int ProcessorFrequency => frequency.Value;

    /// <summary>Memory available to the program in MiB.</summary>
    public static int SystemMemorySize => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    private static string ComputeUniqueId()
    {
        var machine = ReadFirstLine("/etc/machine-id") ?? ReadFirstLine("/var/lib/dbus/machine-id") ?? Environment.MachineName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("device:" + machine + ":" + Environment.UserName));
        return Convert.ToHexStringLower(hash, 0, 20);
    }

    private static int ReadMaxFrequency()
    {
        var khz = ReadFirstLine("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq");
        if (khz != null && long.TryParse(khz, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k))
        {
            return (int)(k / 1000);
        }
        var mhz = CpuInfoField("cpu MHz");
        return mhz != null && double.TryParse(mhz, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) ? (int)m : 0;
    }

    private static string? CpuInfoField(string name)
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo"))
            {
                return null;
            }
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                var colon = line.IndexOf(':');
                if (colon > 0 && line.AsSpan(0, colon).Trim().SequenceEqual(name))
                {
                    return line[(colon + 1)..].Trim();
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unknown stays unknown.
        }
        return null;
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            using var reader = new StreamReader(path);
            var line = reader.ReadLine()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
