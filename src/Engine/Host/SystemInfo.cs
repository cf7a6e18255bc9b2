using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Engine.Timing;

namespace Engine.Host;

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>One network interface as the reachability rule sees it.</summary>
public readonly record struct NetworkInterfaceInfo(NetworkInterfaceType Type, OperationalStatus Status);

/// <summary>What the device tells about itself: its identifier, its network and its processor load.</summary>
public static class SystemInfo
{
    /// <summary>The preference that keeps the identifier made on a machine without a machine id.</summary>
    public const string DeviceIdKey = "deviceUniqueIdentifier";

    internal static string MachineIdPath = "/etc/machine-id";

    /// <summary>The identifier made in this world and where interfaces come from; a world reset starts a new one.</summary>
    internal sealed class State
    {
        internal string DeviceId;
        internal Func<IEnumerable<NetworkInterfaceInfo>> Interfaces = MachineInterfaces;
    }
    static State S => EngineState.Current.System;

    /// <summary>Where the network interfaces come from: the machine's by default; settable in tests like the clock.</summary>
    public static Func<IEnumerable<NetworkInterfaceInfo>> Interfaces { get => S.Interfaces; set => S.Interfaces = value; }

    static IEnumerable<NetworkInterfaceInfo> MachineInterfaces()
        => NetworkInterface.GetAllNetworkInterfaces().Select(n => new NetworkInterfaceInfo(n.NetworkInterfaceType, n.OperationalStatus)).ToList();

    /// <summary>
    /// The device's identifier: a keyed digest of the machine id with the application's name (the
    /// raw machine id never leaves the machine), else a random id made once and kept in the preferences.
    /// </summary>
    public static string DeviceUniqueIdentifier => S.DeviceId ??= MakeDeviceId();

    static string MakeDeviceId()
    {
        string machine = null;
        try { if (File.Exists(MachineIdPath)) machine = File.ReadAllText(MachineIdPath).Trim(); }
        catch (Exception e) { Log.Warning("machine id: " + e.Message); }
        if (!string.IsNullOrEmpty(machine))
        {
            var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(machine), Encoding.UTF8.GetBytes(Application.ProductName));
            return Convert.ToHexStringLower(mac, 0, 16);
        }
        var kept = Preferences.GetString(DeviceIdKey, "");
        if (kept.Length > 0) return kept;
        var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Preferences.SetString(DeviceIdKey, made);
        return made;
    }

    /// <summary>Reachable over a local-area network while an operational Ethernet or wireless interface exists.</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            try
            {
                return ReachabilityOf((Interfaces ?? MachineInterfaces)());
            }
            catch (Exception e) { Log.Warning("network interfaces: " + e.Message); return NetworkReachability.NotReachable; }
        }
    }

    public static NetworkReachability ReachabilityOf(IEnumerable<NetworkInterfaceInfo> interfaces)
    {
        foreach (var n in interfaces)
        {
            if (n.Status != OperationalStatus.Up) continue;
            if (n.Type is NetworkInterfaceType.Ethernet or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.FastEthernetT
                or NetworkInterfaceType.FastEthernetFx or NetworkInterfaceType.Ethernet3Megabit or NetworkInterfaceType.Wireless80211)
                return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return NetworkReachability.NotReachable;
    }

    // ---- processor load ----
    static readonly object sCpuLock = new();
    static readonly List<(long wallTicks, TimeSpan cpu)> sCpuSamples = new();

    /// <summary>
    /// The process's share of the machine's processors in percent (0 to 100), over the last second:
    /// measured from the newest earlier reading at least a second old (the process start before there is one).
    /// </summary>
    public static int ProcessCpuRate()
    {
        long now = Stopwatch.GetTimestamp();
        var cpu = Environment.CpuUsage.TotalTime;
        long second = Stopwatch.Frequency;
        lock (sCpuLock)
        {
            long fromWall; TimeSpan fromCpu;
            int pick = -1;
            for (int i = sCpuSamples.Count - 1; i >= 0; i--)
                if (now - sCpuSamples[i].wallTicks >= second) { pick = i; break; }
            if (pick >= 0) { (fromWall, fromCpu) = sCpuSamples[pick]; sCpuSamples.RemoveRange(0, pick); }
            else
            {
                var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
                double age = Math.Max(1e-3, (DateTime.UtcNow - started).TotalSeconds);
                fromWall = now - (long)(age * second);
                fromCpu = TimeSpan.Zero;
            }
            sCpuSamples.Add((now, cpu));
            double wall = (now - fromWall) / (double)second;
            double used = (cpu - fromCpu).TotalSeconds;
            if (wall <= 0) return 0;
            return (int)Math.Clamp(Math.Round(used / wall / Environment.ProcessorCount * 100), 0, 100);
        }
    }
}
