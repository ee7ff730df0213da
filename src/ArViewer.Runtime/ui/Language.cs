namespace ArViewer.Runtime;

/// <summary>The languages of the UI's texts; Hungarian is the app's own.</summary>
public enum Language
{
    Hungarian,
    English,
}

public static class Languages
{
    /// <summary>The language of a setting's code ("hu", "en"); null for an unknown code.</summary>
    public static Language? FromCode(string code) => code.Trim().ToLowerInvariant() switch
    {
        "hu" => Language.Hungarian,
        "en" => Language.English,
        _ => null,
    };

    /// <summary>The language the running engine shows; Hungarian when none runs.</summary>
    public static Language Current => Engine.CurrentOrNull?.Language ?? Language.Hungarian;
}
