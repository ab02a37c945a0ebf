using System.Collections.Generic;
using Meadowkin.Platform;

namespace HotFix;

// The script side's own delegate types for the socket client's callbacks; they cross into its actions.
public delegate void NetworkStateHook(NetworkState state);
public delegate void MessageHook(JsonMessage message);

/// <summary>Network callbacks as the rules assembly writes them; each call is traced.</summary>
public static class NetworkHandlers
{
    public static List<string> trace = new List<string>();

    public static NetworkStateHook StateChanged() => s => trace.Add("state " + s);
    public static MessageHook Message() => m => trace.Add("message " + m.GetString("route"));
}
