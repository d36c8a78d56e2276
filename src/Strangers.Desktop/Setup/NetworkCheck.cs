/*
 * Answers from the operating system's interface list alone, sending no traffic, so a link without
 * internet access still counts.
 */
using System.Net.NetworkInformation;

namespace Strangers.Desktop.Setup;

/// <summary>Whether any network is reachable: some interface other than loopback is up.</summary>
public static class NetworkCheck
{
    public static bool AnyNetwork()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback) continue;
                return true;
            }
        }
        catch (NetworkInformationException)
        {
        }
        catch (PlatformNotSupportedException)
        {
        }
        // A query that throws either caught exception also ends here, so it reads as no network.
        return false;
    }
}
