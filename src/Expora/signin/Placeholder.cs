/*
 * Holds no state or behaviour, only an empty static class inside Expora.
 */
namespace Expora;

internal static class Placeholder
{
}
