using System.Net.NetworkInformation;
using Busline.Engine;

namespace Busline.Services;

/// <summary>
/// Whether the machine reports any way to the internet: a network interface other than loopback
/// that is up. A test (or a tool) puts its own answer into the runtime's services.
/// </summary>
public sealed class Reachability(Func<bool> probe)
{
    public Func<bool> Probe { get; } = probe;

    public static bool Machine()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    /// <summary>The runtime's answer: its own probe if one was set, else the machine's.</summary>
    public static bool IsInternetReachable(Runtime? runtime = null)
    {
        var r = (runtime ?? Runtime.Current)?.Services.Get<Reachability>();
        return r != null ? r.Probe() : Machine();
    }
}
