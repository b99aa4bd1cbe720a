/*
 * Orders notification importance by explicit numbers, from Low at 2 to High at 4.
 */
namespace Hokm.Client.Platform;

public enum NotificationImportance
{
    Low = 2,
    Default = 3,
    High = 4,
}
