/*
 * Passes on the current engine's device identifier, asking again on each read.
 */
namespace Couchfire.Runtime;

public static class SystemInfo
{
    public static string deviceUniqueIdentifier => Engine.Require().Device.deviceUniqueIdentifier;
}
