namespace Parlim;

/// <summary>One translated key: its texts in the non-English languages, Spanish first.</summary>
public class LanguageKey
{
    public List<string> translation = [];
    public int status;

    public LanguageKey()
    {
    }

    public LanguageKey(List<string> translation)
    {
        this.translation = translation;
        status = 0;
    }
}
