using System.Globalization;
using System.Reflection;

namespace ArViewer.Runtime;

/// <summary>
/// One text the user sees, in both languages; the running engine's <see cref="Engine.Language"/>
/// picks which. Texts with values are composite formats ("{0}"), filled by <see cref="Format"/>.
/// Tables of these live as static fields (<see cref="RuntimeTexts"/>, and the app's own).
/// </summary>
public sealed class UiText(string hungarian, string english)
{
    public string Hungarian { get; } = hungarian;

    public string English { get; } = english;

    public string In(Language language) => language == Language.English ? English : Hungarian;

    /// <summary>The text in the running engine's language.</summary>
    public string Now => In(Languages.Current);

    public string Format(params object?[] values) => FormatIn(Languages.Current, values);

    /// <summary>The text in <paramref name="language"/>, filled with <paramref name="values"/>; values that are texts take the same language.</summary>
    public string FormatIn(Language language, params object?[] values) =>
        string.Format(CultureInfo.InvariantCulture, In(language), values.Select(v => v is UiText t ? t.In(language) : v).ToArray());

    public override string ToString() => Now;

    public static implicit operator string(UiText text) => text.Now;

    /// <summary>Every text a table type declares as a static field or property, with its name.</summary>
    public static IEnumerable<(string Name, UiText Text)> Declared(Type table)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
        foreach (var f in table.GetFields(flags).Where(f => f.FieldType == typeof(UiText)))
            yield return ($"{table.Name}.{f.Name}", (UiText)f.GetValue(null)!);
        foreach (var nested in table.GetNestedTypes(flags))
            foreach (var t in Declared(nested)) yield return t;
    }
}
