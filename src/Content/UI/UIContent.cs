using Engine;
using Engine.UI;

namespace Content.UI;

/// <summary>
/// Registers the interface's content: its pictures, its templates and the words of
/// the story and tip tables with the font service, so that their glyphs are ready before the first frame.
/// </summary>
public static class UIContent
{
    /// <summary>Registers everything (again: the registrations replace earlier ones).</summary>
    public static void Register()
    {
        UIArt.Register();
        ScreenTemplates.Register();
        ArenaDisplayTemplate.Register();
        PanelTemplates.Register();
        RegisterTableTexts();
    }

    private static void RegisterTableTexts()
    {
        foreach (string name in new[] { "Data/Stories", "Data/Tips" })
        {
            TextAsset? file = Resources.Load<TextAsset>(name);
            if (file is null) continue;
            FontService.RegisterText(file.text.Replace("\\n", ""));
        }
    }
}
