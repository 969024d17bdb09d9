using System.Security;

namespace Velmora.Release;

/// <summary>
/// Lays out one target's release folder from its publish output: the game under its player-facing name, the content,
/// the icon and the system's own files (desktop entry and icon theme on Linux, .ico on Windows, the .app bundle on macOS).
/// </summary>
public static class Layout
{
    public const string DesktopFile = "velmora.desktop";
    public const string InstallScript = "install.sh";
    public const string IconName = "velmora";
    public const string BundleIdentifier = "net.velmora.game";

    /// <summary>Files of the publish output a player does not need: the embedded server's own launcher and its documentation.</summary>
    public static readonly string[] Pruned =
    [
        "Velmora.ContentServer", "Velmora.ContentServer.exe", "Velmora.ContentServer.deps.json",
        "Velmora.ContentServer.runtimeconfig.json", "Velmora.ContentServer.xml",
    ];

    /// <summary>Files besides the executable that must keep their execute bits.</summary>
    public static readonly string[] AlsoExecutable = ["createdump", InstallScript];

    private const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Runnable = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>Builds <paramref name="stage"/>/TOP from the publish output and the content folder; returns the top folder.</summary>
    public static string Stage(Target target, string version, string publish, string content, string stage)
    {
        string top = Path.Combine(stage, target.TopFolder(version));
        if (Directory.Exists(top)) Directory.Delete(top, recursive: true);
        string app = Path.Combine(top, target.AppFolder);
        CopyTree(publish, app, name => !Pruned.Contains(name));
        string published = Path.Combine(app, target.PublishedExecutable);
        if (!File.Exists(published)) throw new ReleaseException($"the publish output has no {target.PublishedExecutable}");
        File.Move(published, Path.Combine(app, target.ExecutableName));
        CopyTree(content, Path.Combine(app, "content"), _ => true);

        switch (target.Os)
        {
            case TargetOs.Linux:
                File.WriteAllText(Path.Combine(top, DesktopFile), DesktopEntry(target.ExecutableName));
                File.WriteAllText(Path.Combine(top, InstallScript), InstallScriptText(target.ExecutableName));
                foreach (int size in Velmora.Game.Art.AppIcon.Sizes)
                {
                    string dir = Path.Combine(top, IconThemeFolder(size));
                    Directory.CreateDirectory(dir);
                    File.WriteAllBytes(Path.Combine(dir, IconName + ".png"), IconFiles.Png(size));
                }
                break;
            case TargetOs.Windows:
                File.WriteAllBytes(Path.Combine(top, IconName + ".ico"), IconFiles.Ico());
                break;
            case TargetOs.MacOS:
                string contents = Path.Combine(top, "Contents");
                File.WriteAllText(Path.Combine(contents, "Info.plist"), InfoPlist(target.ExecutableName, version));
                File.WriteAllText(Path.Combine(contents, "PkgInfo"), "APPL????");
                Directory.CreateDirectory(Path.Combine(contents, "Resources"));
                File.WriteAllBytes(Path.Combine(contents, "Resources", IconName + ".icns"), IconFiles.Icns());
                break;
        }
        SetModes(top, target);
        return top;
    }

    /// <summary>icons/hicolor/NxN/apps, the freedesktop icon theme's folder for one size.</summary>
    public static string IconThemeFolder(int size) => Path.Combine("icons", "hicolor", $"{size}x{size}", "apps");

    /// <summary>The desktop entry as shipped: it runs the executable from PATH; install.sh writes one with the full path.</summary>
    public static string DesktopEntry(string executable) =>
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        "Version=1.4\n" +
        "Name=Velmora\n" +
        "GenericName=Rhythm Game\n" +
        "Comment=Catch every ball on the beat of the song\n" +
        $"Exec={executable}\n" +
        $"Icon={IconName}\n" +
        "Terminal=false\n" +
        "Categories=Game;ArcadeGame;\n" +
        "Keywords=rhythm;music;beat;\n" +
        "StartupWMClass=Velmora\n";

    /// <summary>
    /// Puts the desktop entry and the icons into the user's data folder (or takes them out again with "uninstall").
    /// The entry's Exec line gets the folder's full path, so only folder names that need no quoting are taken.
    /// </summary>
    public static string InstallScriptText(string executable) => $$"""
        #!/bin/sh
        # Adds Velmora to the desktop's application menu for this user (uninstall: ./install.sh uninstall).
        set -eu
        here="$(cd "$(dirname "$0")" && pwd)"
        data="${XDG_DATA_HOME:-$HOME/.local/share}"
        entry="$data/applications/{{DesktopFile}}"
        sizes="{{string.Join(' ', Velmora.Game.Art.AppIcon.Sizes)}}"
        if [ "${1:-}" = uninstall ]; then
          rm -f "$entry"
          for s in $sizes; do rm -f "$data/icons/hicolor/${s}x${s}/apps/{{IconName}}.png"; done
          echo "Velmora removed from the application menu."
          exit 0
        fi
        case "$here" in
          *[!A-Za-z0-9._/+,@-]*)
            echo "install.sh: move the game to a folder whose path has only letters, digits and . _ / + , @ - (not: $here)" >&2
            exit 1 ;;
        esac
        mkdir -p "$data/applications"
        for s in $sizes; do
          mkdir -p "$data/icons/hicolor/${s}x${s}/apps"
          cp "$here/icons/hicolor/${s}x${s}/apps/{{IconName}}.png" "$data/icons/hicolor/${s}x${s}/apps/{{IconName}}.png"
        done
        sed "s|^Exec=.*|Exec=$here/{{executable}}|" "$here/{{DesktopFile}}" > "$entry.partial"
        mv "$entry.partial" "$entry"
        command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
        echo "Velmora is in the application menu ($entry)."

        """;

    public static string InfoPlist(string executable, string version)
    {
        string numeric = ReleaseVersion.Numeric(version);
        string E(string s) => SecurityElement.Escape(s);
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
              <key>CFBundleDevelopmentRegion</key><string>en</string>
              <key>CFBundleDisplayName</key><string>Velmora</string>
              <key>CFBundleExecutable</key><string>{E(executable)}</string>
              <key>CFBundleIconFile</key><string>{IconName}.icns</string>
              <key>CFBundleIdentifier</key><string>{BundleIdentifier}</string>
              <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
              <key>CFBundleName</key><string>Velmora</string>
              <key>CFBundlePackageType</key><string>APPL</string>
              <key>CFBundleShortVersionString</key><string>{E(numeric)}</string>
              <key>CFBundleVersion</key><string>{E(version)}</string>
              <key>LSApplicationCategoryType</key><string>public.app-category.music-games</string>
              <key>NSHighResolutionCapable</key><true/>
            </dict>
            </plist>

            """;
    }

    private static void CopyTree(string from, string to, Func<string, bool> keep)
    {
        if (!Directory.Exists(from)) throw new ReleaseException($"no such folder: {from}");
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            string name = Path.GetFileName(file);
            if (keep(name)) File.Copy(file, Path.Combine(to, name), overwrite: true);
        }
        foreach (string dir in Directory.GetDirectories(from))
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)), _ => true);
    }

    private static void SetModes(string top, Target target)
    {
        foreach (string dir in Directory.GetDirectories(top, "*", SearchOption.AllDirectories).Append(top))
            File.SetUnixFileMode(dir, Runnable);
        foreach (string file in Directory.GetFiles(top, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetFileName(file);
            bool run = target.Os != TargetOs.Windows && (name == target.ExecutableName || AlsoExecutable.Contains(name));
            File.SetUnixFileMode(file, run ? Runnable : Plain);
        }
    }
}

/// <summary>A release step that cannot go on; its message is for the person making the release.</summary>
public sealed class ReleaseException(string message) : Exception(message);
