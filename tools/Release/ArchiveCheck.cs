/*
 * Inspects a packed release without unpacking it to disk. Check walks the archive once through
 * Archives.ForEach and records each entry's item, binary kind and, for some file types, its bytes
 * in a dictionary keyed by path. The later checks work from that dictionary alone and add
 * sentences to one shared problem list, so one run can report many faults. Checks common to all
 * systems come first, then those for Linux, Windows or macOS.
 */
using System.Text.Json;
using System.Xml.Linq;

namespace Velmora.Release;

/// <summary>
/// Checks a release archive for what a broken one would lack: its layout, execute bits, binaries for its own system
/// and processor, precompiled game assemblies, a self-contained runtime, the desktop entry and icons, the bundle's
/// property list. Returns every problem found, each a sentence; none means the archive is sound.
/// </summary>
public static class ArchiveCheck
{
    /// <summary>Assemblies that must be precompiled for the target (the game's own and the runtime's core).</summary>
    public static readonly string[] Precompiled = ["Velmora.Desktop.dll", "Velmora.Game.dll", "Velmora.Engine.dll", "System.Private.CoreLib.dll"];

    /// <summary>
    /// Returns the problems in the order found. An archive that cannot be read ends the check
    /// early, as the later checks would otherwise report unread files as missing.
    /// </summary>
    public static List<string> Check(string archive, Target target, string version)
    {
        var problems = new List<string>();
        // Keys are case-sensitive paths with '/' separators and no trailing slash. Text is null
        // for folders and for files whose bytes were not kept.
        var items = new Dictionary<string, (ArchiveItem Item, BinaryKind Kind, byte[]? Text)>(StringComparer.Ordinal);
        string top = target.TopFolder(version);
        try
        {
            // An item's Read is valid only inside this callback, so whatever later checks need is
            // taken here.
            Archives.ForEach(archive, item =>
            {
                // The slash after top matters: with top "game-1", the path "game-10/a" must not
                // pass. Rejected entries are reported and not recorded, so they cannot satisfy a
                // later requirement.
                if (!IsSafe(item.Path) || (item.Path != top && !item.Path.StartsWith(top + "/", StringComparison.Ordinal)))
                {
                    problems.Add($"entry '{item.Path}' is outside the top folder '{top}/'");
                    return;
                }
                if (item.IsDirectory)
                {
                    items[item.Path] = (item, BinaryKind.Other, null);
                    return;
                }
                byte[] data = item.Read();
                var kind = BinaryKind.Identify(data);
                // Keeps the raw bytes of files that are parsed later; for PNG icons these are
                // image data despite the name Text.
                bool keepText = item.Path.EndsWith(".json", StringComparison.Ordinal) || item.Path.EndsWith(".plist", StringComparison.Ordinal)
                    || item.Path.EndsWith(".desktop", StringComparison.Ordinal) || item.Path.EndsWith(".png", StringComparison.Ordinal);
                items[item.Path] = (item, kind, keepText ? data : null);
            });
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException)
        {
            problems.Add($"the archive cannot be read: {e.Message}");
            return problems;
        }

        // An empty AppFolder means the program sits directly in the top folder, and avoids a
        // doubled slash in the paths below.
        string app = target.AppFolder.Length == 0 ? top : $"{top}/{target.AppFolder}";
        string exe = $"{app}/{target.ExecutableName}";
        Require(items, problems, exe, "the game's executable");
        Require(items, problems, $"{app}/{target.NativeLibrary}", "the native Raylib library");
        Require(items, problems, $"{app}/content/Texts/InitialSettings.json", "the content's build settings");
        Require(items, problems, $"{app}/content/Audios/Varnel.mp3", "the packaged song");
        Require(items, problems, $"{app}/content/server/remote-config.json", "the embedded server's configuration");

        // Windows targets skip the mode test. A missing executable was already reported by
        // Require, so it adds nothing here. The mode is printed in octal, such as 644.
        if (target.Os != TargetOs.Windows && items.TryGetValue(exe, out var main) && !IsExecutable(main.Item.Mode))
            problems.Add($"{exe} is not executable (mode {Convert.ToString((int)main.Item.Mode, 8)})");

        foreach (var (path, (item, kind, _)) in items)
        {
            if (item.IsDirectory) continue;
            // The signature is looked at only for files that pass the platform test, and only for
            // Mach-O images with a single architecture.
            if (!kind.RunsOn(target)) problems.Add($"{path} is {kind}, not for {target.Rid}");
            else if (target.Os == TargetOs.MacOS && target.Arch == TargetArch.Arm64 && kind.Format == ImageFormat.MachO
                     && kind.Arches.Count == 1 && !kind.CodeSigned)
                problems.Add($"{path} has no code signature: macOS on Apple silicon will not run it");
        }
        // Reports assemblies that are present but not precompiled; one that is absent is passed
        // over by this loop.
        foreach (string name in Precompiled)
        {
            if (items.TryGetValue($"{app}/{name}", out var assembly) && assembly.Kind.Format != ImageFormat.ManagedPrecompiled)
                problems.Add($"{app}/{name} is not precompiled ({assembly.Kind})");
        }
        CheckSelfContained(items, problems, $"{app}/Velmora.Desktop.runtimeconfig.json");

        switch (target.Os)
        {
            case TargetOs.Linux: CheckLinux(items, problems, top, target); break;
            case TargetOs.Windows: Require(items, problems, $"{top}/{Layout.IconName}.ico", "the Windows icon"); break;
            case TargetOs.MacOS: CheckBundle(items, problems, top); break;
        }
        return problems;
    }

    /// <summary>
    /// Refuses empty and absolute paths, backslashes, and "." or ".." as a whole segment.
    /// "top/../x" begins with the top folder yet leads out of it, which the prefix test alone would
    /// miss; a name like "a..b" passes.
    /// </summary>
    private static bool IsSafe(string path)
        => path.Length > 0 && !path.StartsWith('/') && !path.Contains('\\') && !path.Split('/').Any(p => p is ".." or ".");

    /// <summary>
    /// Needs the execute bit for both the owner and others, so 755 passes and 744 does not. The
    /// group bit is not tested.
    /// </summary>
    private static bool IsExecutable(UnixFileMode mode) => (mode & UnixFileMode.UserExecute) != 0 && (mode & UnixFileMode.OtherExecute) != 0;

    /// <summary>
    /// A folder at the expected path counts as missing, since a file is wanted.
    /// </summary>
    private static void Require(Dictionary<string, (ArchiveItem Item, BinaryKind Kind, byte[]? Text)> items, List<string> problems, string path, string what)
    {
        if (!items.TryGetValue(path, out var found) || found.Item.IsDirectory) problems.Add($"{what} is missing ({path})");
    }

    /// <summary>
    /// Reads the runtime configuration's JSON and requires includedFrameworks, with neither
    /// framework nor frameworks beside it.
    /// </summary>
    private static void CheckSelfContained(Dictionary<string, (ArchiveItem Item, BinaryKind Kind, byte[]? Text)> items, List<string> problems, string path)
    {
        if (!items.TryGetValue(path, out var config) || config.Text == null)
        {
            problems.Add($"the runtime configuration is missing ({path})");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(config.Text);
            // A missing property throws KeyNotFoundException and a root that is not an object
            // throws InvalidOperationException; both are reported below as an unreadable file.
            var options = doc.RootElement.GetProperty("runtimeOptions");
            // A framework-dependent build names the frameworks it needs installed; a self-contained one lists what it carries.
            if (options.TryGetProperty("framework", out _) || options.TryGetProperty("frameworks", out _) || !options.TryGetProperty("includedFrameworks", out _))
                problems.Add($"{path} asks for an installed .NET runtime: the build is not self-contained");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            problems.Add($"{path} cannot be read: {e.Message}");
        }
    }

    /// <summary>
    /// Checks the desktop entry's keys, the install script's execute bits, and one PNG per icon
    /// size.
    /// </summary>
    private static void CheckLinux(Dictionary<string, (ArchiveItem Item, BinaryKind Kind, byte[]? Text)> items, List<string> problems, string top, Target target)
    {
        string entryPath = $"{top}/{Layout.DesktopFile}";
        if (!items.TryGetValue(entryPath, out var entry) || entry.Text == null) problems.Add($"the desktop entry is missing ({entryPath})");
        else
        {
            // Splits at the first '=' so that a value may contain more of them. Lines without one,
            // such as section headers, drop out, and the first of repeated keys wins. Values are
            // not trimmed, so a carriage return would make the comparison fail.
            var keys = System.Text.Encoding.UTF8.GetString(entry.Text).Split('\n')
                .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).GroupBy(p => p[0]).ToDictionary(g => g.Key, g => g.First()[1]);
            foreach (var (key, want) in new[] { ("Type", "Application"), ("Icon", Layout.IconName), ("Exec", target.ExecutableName) })
            {
                // The match is exact: an Exec line with arguments after the program's name is
                // reported. A missing key shows as an empty value.
                if (keys.GetValueOrDefault(key) != want) problems.Add($"the desktop entry's {key} is '{keys.GetValueOrDefault(key)}', not '{want}'");
            }
        }
        string install = $"{top}/{Layout.InstallScript}";
        if (!items.TryGetValue(install, out var script)) problems.Add($"the menu installer is missing ({install})");
        else if (!IsExecutable(script.Item.Mode)) problems.Add($"{install} is not executable");
        foreach (int size in Velmora.Game.Art.AppIcon.Sizes)
        {
            // Archive entries use '/', so backslashes in the theme folder are converted before the
            // lookup.
            string icon = $"{top}/{Layout.IconThemeFolder(size).Replace('\\', '/')}/{Layout.IconName}.png";
            if (!items.TryGetValue(icon, out var png) || png.Text == null) problems.Add($"the {size} px icon is missing ({icon})");
            else if (IconFiles.PngSize(png.Text) is not { } got || got != (size, size)) problems.Add($"{icon} is not a {size} × {size} PNG");
        }
    }

    /// <summary>
    /// Reads Info.plist into a flat dictionary, then checks that the names in it lead to real
    /// entries of the bundle.
    /// </summary>
    private static void CheckBundle(Dictionary<string, (ArchiveItem Item, BinaryKind Kind, byte[]? Text)> items, List<string> problems, string top)
    {
        string plistPath = $"{top}/Contents/Info.plist";
        if (!items.TryGetValue(plistPath, out var plist) || plist.Text == null)
        {
            problems.Add($"the bundle's property list is missing ({plistPath})");
            return;
        }
        Dictionary<string, string> values;
        try
        {
            var dict = XDocument.Parse(System.Text.Encoding.UTF8.GetString(plist.Text), LoadOptions.None).Root?.Element("dict")
                ?? throw new FormatException("no <dict>");
            values = new Dictionary<string, string>();
            var elements = dict.Elements().ToList();
            // A property list's dict alternates keys and values, so the loop moves in pairs. A key
            // expected but not found means the pairs are out of step, and the whole list is
            // rejected.
            for (int i = 0; i + 1 < elements.Count; i += 2)
            {
                if (elements[i].Name != "key") throw new FormatException($"expected a <key>, found <{elements[i].Name}>");
                // Strings keep their text, while other types keep just their element name: <true/>
                // is stored as "true" and an array as "array".
                values[elements[i].Value] = elements[i + 1].Name == "string" ? elements[i + 1].Value : elements[i + 1].Name.LocalName;
            }
        }
        catch (Exception e) when (e is System.Xml.XmlException or FormatException)
        {
            problems.Add($"{plistPath} is not a property list: {e.Message}");
            return;
        }
        foreach (string key in new[] { "CFBundleIdentifier", "CFBundleName", "CFBundleShortVersionString", "CFBundleVersion" })
        {
            if (string.IsNullOrWhiteSpace(values.GetValueOrDefault(key))) problems.Add($"{plistPath} has no {key}");
        }
        if (values.GetValueOrDefault("CFBundlePackageType") != "APPL") problems.Add($"{plistPath}: CFBundlePackageType is not APPL");
        string exe = values.GetValueOrDefault("CFBundleExecutable") ?? "";
        string exePath = $"{top}/Contents/MacOS/{exe}";
        // Stops at the first fault, so one executable gives one problem here. Refusing '/' keeps
        // the name directly inside Contents/MacOS.
        if (exe.Length == 0 || exe.Contains('/')) problems.Add($"{plistPath} names no plain CFBundleExecutable");
        else if (!items.TryGetValue(exePath, out var main) || main.Item.IsDirectory) problems.Add($"CFBundleExecutable '{exe}' is not in Contents/MacOS");
        else if (!IsExecutable(main.Item.Mode)) problems.Add($"{exePath} is not executable");
        else if (main.Kind.Format != ImageFormat.MachO) problems.Add($"{exePath} is not a Mach-O program ({main.Kind})");
        // The name is looked up as written, so CFBundleIconFile has to include the file's
        // extension.
        string icon = values.GetValueOrDefault("CFBundleIconFile") ?? "";
        if (icon.Length == 0 || !items.ContainsKey($"{top}/Contents/Resources/{icon}")) problems.Add($"the bundle's icon '{icon}' is not in Contents/Resources");
    }
}
