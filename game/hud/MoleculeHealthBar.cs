namespace Dipole;

/// <summary>Shows the picture of the current molecule on the molecule health bar.</summary>
public sealed class MoleculeHealthBar : Behaviour
{
    public static MoleculeHealthBar? instance;

    public GameObject? jellyScript;
    public Jelly? jelly;
    public LevelManager? levelScript;
    public GameObject? sliderBack, sliderFill;
    public ImageAsset[] moleculeImages = Array.Empty<ImageAsset>();
    public ImageAsset[] level01Mol = Array.Empty<ImageAsset>(), level02Mol = Array.Empty<ImageAsset>(), level03Mol = Array.Empty<ImageAsset>(), level04Mol = Array.Empty<ImageAsset>(), level07Mol = Array.Empty<ImageAsset>();

    // The joined lists of levels 5 and 6, rebuilt only when a source list is replaced.
    private ImageAsset[]? joined5, joined6;
    private ImageAsset[]? joined5A, joined5B, joined6A, joined6B;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start() => changeArrayContents();

    /// <summary>Refills <see cref="moleculeImages"/> with the pictures of the molecules of the current level.</summary>
    public void changeArrayContents()
    {
        var lm = Manager;
        if (lm == null) return;
        switch (lm.level)
        {
            case 1: moleculeImages = level01Mol; break;
            case 2: moleculeImages = level02Mol; break;
            case 3: moleculeImages = level03Mol; break;
            case 4: moleculeImages = level04Mol; break;
            case 5: moleculeImages = Joined(ref joined5, ref joined5A, ref joined5B, level01Mol, level03Mol); break;
            case 6: moleculeImages = Joined(ref joined6, ref joined6A, ref joined6B, level02Mol, level04Mol); break;
            case 7: moleculeImages = level07Mol; break;
        }
    }

    public override void Update()
    {
        var lm = Manager;
        if (lm != null && lm.moleculeNum == 1) changeArrayContents();
        if (!jelly.IsAlive() || !jelly!.molecule.IsAlive()) return;
        string visual = jelly.molecule!.Name;
        if (TryShow(moleculeImages, visual)) return;
        // Levels 5 and 6 draw from any one of the sets of levels 1 to 4, while their picture lists hold only
        // two of them; rather than keep the last level's picture, look through the other lists too.
        if (TryShow(level01Mol, visual) || TryShow(level02Mol, visual) || TryShow(level03Mol, visual) || TryShow(level04Mol, visual)) return;
        TryShow(level07Mol, visual);
    }

    private bool TryShow(ImageAsset[]? images, string visual)
    {
        if (images == null) return false;
        for (int i = 0; i < images.Length; i++)
        {
            var picture = images[i];
            if (picture == null || !Matches(picture.Name, visual)) continue;
            SetPicture(sliderBack, picture);
            SetPicture(sliderFill, picture);
            return true;
        }
        return false;
    }

    private LevelManager? Manager
    {
        get
        {
            if (levelScript.IsAlive()) return levelScript;
            var lm = LevelManager.instance;
            return lm.IsAlive() ? lm : null;
        }
    }

    /// <summary>True when the visual's name is the picture's name followed by one of the suffixes (no text is built).</summary>
    internal static bool Matches(string pictureName, string visualName)
    {
        if (!visualName.StartsWith(pictureName, StringComparison.Ordinal)) return false;
        for (int s = 0; s < ModelNames.Suffixes.Count; s++)
        {
            string suffix = ModelNames.Suffixes[s];
            if (visualName.Length == pictureName.Length + suffix.Length && visualName.EndsWith(suffix, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static void SetPicture(GameObject? target, ImageAsset picture)
    {
        if (!target.IsAlive()) return;
        var image = target!.GetComponent<UiImage>();
        if (image != null) image.Image = picture;
    }

    private static ImageAsset[] Joined(ref ImageAsset[]? cache, ref ImageAsset[]? cachedA, ref ImageAsset[]? cachedB, ImageAsset[] a, ImageAsset[] b)
    {
        if (cache != null && ReferenceEquals(cachedA, a) && ReferenceEquals(cachedB, b)) return cache;
        a ??= Array.Empty<ImageAsset>();
        b ??= Array.Empty<ImageAsset>();
        var joined = new ImageAsset[a.Length + b.Length];
        a.CopyTo(joined, 0);
        b.CopyTo(joined, a.Length);
        cachedA = a;
        cachedB = b;
        return cache = joined;
    }
}
