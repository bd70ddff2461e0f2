using System.Diagnostics.CodeAnalysis;
using Engine.Text;

namespace Engine.UI;

/// <summary>Fonts by name: those loaded in this launch (from bundles or files), then font files of the system.</summary>
public static class UIFonts
{
    private sealed class Loaded
    {
        public readonly object Gate = new();
        public readonly Dictionary<string, UIFont> ByName = new(StringComparer.OrdinalIgnoreCase);
        public readonly System.Runtime.CompilerServices.ConditionalWeakTable<Assets.TextData, UIFont> ByFile = new();
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "fonts by name are a class-wide look-up (templates name them on workers): the calling flow's launch")]
    private static Loaded Table => LaunchServices.Current.Get<Loaded>();

    /// <summary>Makes a font findable by its name (fonts from bundles register themselves).</summary>
    public static void Register(UIFont font)
    {
        var table = Table;
        lock (table.Gate) table.ByName[font.Name] = font;
    }

    /// <summary>The font made from a font file of a bundle (made once per file), findable by the file's name from then on.</summary>
    public static UIFont? FromFile(Assets.TextData file)
    {
        var table = Table;
        lock (table.Gate)
        {
            if (table.ByFile.TryGetValue(file, out var made)) return made;
        }
        var font = UIFont.FromBytes(file.Bytes, Path.GetFileNameWithoutExtension(file.Name));
        if (font is null) return null;
        lock (table.Gate)
        {
            table.ByFile.AddOrUpdate(file, font);
            table.ByName[font.Name] = font;
        }
        return font;
    }

    /// <summary>The font of that name, or null when neither a loaded font nor a system font file has it.</summary>
    public static UIFont? Find(string name)
    {
        var table = Table;
        lock (table.Gate)
        {
            if (table.ByName.TryGetValue(name, out var font)) return font;
        }
        var path = FontLocator.FindFontFile(name);
        if (path is null) return null;
        var loaded = UIFont.FromFile(path);
        if (loaded is null) return null;
        lock (table.Gate) table.ByName[name] = loaded;
        return loaded;
    }
}
