/*
 * Declares one empty static class, with no members, state or behaviour.
 */
namespace RiruvEzurud;

internal static class Placeholder
{
}
