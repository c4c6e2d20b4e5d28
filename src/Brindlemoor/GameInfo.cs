/*
 * Keeps the application's id and version together as compile-time constants.
 */
namespace Brindlemoor;

public static class GameInfo
{
    public const string ApplicationId = "com.brindlemoor.game";
    public const string Version = "0.1.0";
}
