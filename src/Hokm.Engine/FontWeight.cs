/*
 * Text weights with Regular first, making it the enum's default value.
 */
namespace Hokm.Engine;

public enum FontWeight
{
    Regular,
    Medium,
    Bold,
    Black,
}
