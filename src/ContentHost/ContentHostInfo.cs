/*
 * Declares an empty static class with no state or behaviour.
 */
namespace Beatbound.ContentHost;
public static class ContentHostInfo { }
