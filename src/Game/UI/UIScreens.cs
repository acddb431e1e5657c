using Engine;
using Ombrel.UI;

/// <summary>
/// The screens and models as the message handlers reach them. Every screen a handler needs is normally built by
/// the UI root; one that is not there (a scene run without its user interface, a screen left out of the list) is
/// reported with one warning naming what is skipped, instead of failing inside the handler.
/// </summary>
internal static class UIScreens
{
    /// <summary>The view of <paramref name="id"/> as its screen class, or null with a warning naming <paramref name="purpose"/>.</summary>
    public static T? View<T>(UIType id, string purpose) where T : View
    {
        if (Ombrel.UI.View.Get((int)id) is T view) return view;
        Debug.LogWarning($"UI: no {typeof(T).Name} (UI id {(int)id}) is registered; {purpose} is skipped.");
        return null;
    }

    /// <summary>The view of <paramref name="id"/> as its screen class, or null (no warning).</summary>
    public static T? TryView<T>(UIType id) where T : View => Ombrel.UI.View.Get((int)id) as T;

    /// <summary>The model of <paramref name="id"/> as its class, or null with a warning naming <paramref name="purpose"/>.</summary>
    public static T? Model<T>(UIType id, string purpose) where T : Model
    {
        if (Ombrel.UI.Model.Get((int)id) is T model) return model;
        Debug.LogWarning($"UI: no {typeof(T).Name} (UI id {(int)id}) is registered; {purpose} is skipped.");
        return null;
    }

    /// <summary>The enumerator's name of a value, or its number when it has none.</summary>
    public static string NameOf<TEnum>(TEnum value) where TEnum : struct, Enum
        => Enum.IsDefined(value) ? value.ToString() : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
