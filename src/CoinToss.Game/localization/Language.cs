namespace Parlim;

/// <summary>The interface languages, in the order they are offered; a value minus one indexes a key's translation list.</summary>
public enum Language
{
    English = 0,
    Spanish = 1,
    Catalan = 2,
}
