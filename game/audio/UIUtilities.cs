using System.Diagnostics;

namespace Dipole;

/// <summary>The actions that the menus' buttons, toggles and sliders are bound to.</summary>
public sealed class UIUtilities : Behaviour
{
    /// <summary>Hands a checked http(s) address to the system browser; tests replace it.</summary>
    public static Action<string> LinkOpener { get; set; } = OpenInSystemBrowser;

    /// <summary>Erases every stored key.</summary>
    public void DeletePreferences() => Profile()?.DeletePreferences();

    /// <summary>Deletes the per-player data file.</summary>
    public void DeleteUserData() => Profile()?.DeleteCurrentUserData();

    /// <summary>Plays the animation on <paramref name="animObject"/> backwards at double speed.</summary>
    public void Reverseanim(GameObject animObject)
    {
        var animator = animObject?.GetComponent<Animator>();
        if (animator == null)
        {
            Log.Warning("Reverseanim: the object has no animation controller.");
            return;
        }
        animator.SetFloat("Speed", -2f);
    }

    /// <summary>Game-time scale becomes 1 when it is 0, else 0.</summary>
    public void SwitchOnPause() => Time.TimeScale = Time.TimeScale == 0f ? 1f : 0f;

    /// <summary>Deactivates <paramref name="obj"/> when it is active in the hierarchy, else activates it.</summary>
    public void SwitchOnActiveObject(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.SetActive(!obj.ActiveInHierarchy);
    }

    public void SwitchOnSound()
    {
        var c = Control();
        c?.SetSound(!c.GetIsSoundOn());
    }

    public void SetSoundOn() => Control()?.SetSound(true);

    public void SetSoundOff() => Control()?.SetSound(false);

    public void SwitchOnMusic()
    {
        var c = Control();
        c?.SetMusic(!c.GetIsMusicOn());
    }

    public void SetMusicOn() => Control()?.SetMusic(true);

    public void SetMusicOff() => Control()?.SetMusic(false);

    public void SetMusicVolume(float vol) => Control()?.SetMusicVolume(vol);

    public void SetSoundVolume(float vol) => Control()?.SetSoundVolume(vol);

    public void ExitApp() => Engine.Current?.Quit();

    /// <summary>Opens <paramref name="link"/> in the system browser when it is an absolute http or https address.</summary>
    public void OpenLink(string link) => OpenWebLink(link);

    /// <summary>Opens the first space-separated piece of <paramref name="urlString"/>.</summary>
    public void OpenPlatformLink(string urlString)
    {
        string first = (urlString ?? "").Split(' ')[0];
        OpenWebLink(first);
    }

    /// <summary>Checks the address and hands it on; anything but an absolute http(s) address is refused with a log line.</summary>
    public static bool OpenWebLink(string? link)
    {
        if (link == null || !Uri.TryCreate(link, UriKind.Absolute, out Uri? uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open a link that is not an http or https address: \"{Shorten(link)}\"");
            return false;
        }
        try
        {
            LinkOpener(uri.AbsoluteUri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Could not open the browser: {e.Message}");
            return false;
        }
    }

    /// <summary>Starts the platform's opener with the address as its one argument, never through a shell.</summary>
    private static void OpenInSystemBrowser(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            // The shell's URL handler; the address was checked to be http(s), so no program can be named by it.
            psi = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        using var process = Process.Start(psi);
    }

    public void LoadScene(string name) => Controller()?.LoadScene(name);

    public void LoadSceneWithLoading(string name) => Controller()?.LoadSceneWithLoading(name);

    public void LoadLastScene() => Controller()?.LoadLastScene();

    private static SceneController? Controller()
    {
        var c = SceneController.instance;
        if (c.IsAlive()) return c;
        Log.Warning("No scene controller is running; the scene load was ignored.");
        return null;
    }

    private static PlayerInfo? Profile()
    {
        var p = PlayerInfo.player;
        if (p.IsAlive()) return p;
        Log.Warning("No player profile is loaded; the data action was ignored.");
        return null;
    }

    private static AudioControl? Control()
    {
        var c = AudioControl.instance;
        if (c.IsAlive()) return c;
        Log.Warning("No audio settings in this scene; the switch was ignored.");
        return null;
    }

    private static string Shorten(string? text)
    {
        if (text == null) return "";
        var chars = (text.Length <= 80 ? text : text[..80] + "...").ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i])) chars[i] = '?'; // one log line, whatever the text holds
        }
        return new string(chars);
    }
}
