using A = Dipole.AlbumLayout;
using B = Dipole.MenuPanelBuild;

namespace Dipole;

/// <summary>
/// Builds the scene "Album", reached from the menu: every molecule a game can bring as a tile (the ones broken with
/// their picture, the others as a dark silhouette with their level), and the molecule chosen, turning, with its texts
/// and switches (<see cref="MoleculeAlbum"/>). Back (Esc, the gamepad's B) returns to the menu.
/// </summary>
public static class AlbumScene
{
    public const string Name = SceneNames.Album;
    public const string CanvasName = "Album Canvas";

    /// <summary>The album of the last build, for tests and tools.</summary>
    internal static MoleculeAlbum? LastBuild { get; private set; }

    /// <summary>Raised at the end of each build (tools may stage a moment on it).</summary>
    internal static event Action<MoleculeAlbum>? Built;

    public static void Register() => Scenes.Register(Name, Build);

    /// <summary>Goes to the album (from the menu's button and its key).</summary>
    public static void Open() => Go(Name);

    /// <summary>Back to the menu.</summary>
    public static void Close() => Go(SceneNames.Menu);

    private static void Go(string scene)
    {
        if (SceneController.instance.IsAlive()) SceneController.instance!.LoadScene(scene);
        else Scenes.Load(scene);
    }

    public static void Build()
    {
        DataManager.AddLoader();
        if (!Audio.instance.IsAlive()) Audio.CreateWithRunSounds();
        var camObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = A.FieldOfView;
        cam.BackgroundColor = Palette.AlbumSky;
        camObject.Transform.Position = A.CameraPosition;

        var entries = AlbumEntries.All(AlbumStore.Names());
        var canvas = Canvas.Create(CanvasName, sortOrder: 0);
        // Tab reaches the tiles and switches; the arrows and the d-pad still turn the molecule.
        FocusScope.On(canvas.GameObject).ArrowsFree = true;
        var root = canvas.RectTransform;
        B.Label(root, "Title", MenuTexts.AlbumTitle, A.TitleFont, Palette.MenuAccent, A.Title, TextAlign.Left);
        int met = entries.Count(e => e.Met);
        string progress = met == 0 ? MenuTexts.AlbumEmpty : MenuTexts.AlbumProgress(met, entries.Count);
        B.Label(root, "Progress", progress, A.ProgressFont, Palette.MenuMuted, A.Progress, TextAlign.Left);
        var back = B.MakeButton(root, "Back Button", MenuTexts.AlbumBack, A.Back, Palette.MenuButton, A.ButtonFont);
        back.OnClick.AddListener(Close);
        B.BindKey(back, Key.Escape, PadButton.East);

        var album = canvas.GameObject.AddComponent<MoleculeAlbum>();
        album.Entries = entries;
        album.ViewCentre = A.ModelCentre;
        album.ModelSize = A.ModelSize;
        for (int i = 0; i < entries.Count; i++) BuildTile(root, album, entries[i], i);

        B.Label(root, "Hint", MenuTexts.AlbumHint, A.HintFont, Palette.MenuMuted, A.Hint, TextAlign.Right);
        album.NetNoneText = B.Label(root, "Net None", MenuTexts.AlbumNetNone, A.NetNoneFont, Palette.MenuText, A.NetNone, TextAlign.Right);
        album.NetNoneText.GameObject.SetActive(false);
        album.Marks = B.MakeToggle(root, "Marks Switch", MenuTexts.AlbumMarks, A.MarksSwitch, true);
        album.BondDipoles = B.MakeToggle(root, "Bond Dipoles Switch", MenuTexts.AlbumBondDipoles, A.BondSwitch, false);
        album.NetDipole = B.MakeToggle(root, "Net Dipole Switch", MenuTexts.AlbumNetDipole, A.NetSwitch, false);

        var details = B.Panel(root, "Details", A.Details, Palette.AlbumPanel).RectTransform;
        album.NameText = B.Label(details, "Name", "", A.NameFont, Palette.MenuText, A.Name, TextAlign.Left);
        album.FormulaText = B.Label(details, "Formula", "", A.NameFont, Palette.MenuAccent, A.Formula, TextAlign.Right);
        album.FactText = B.Label(details, "Fact", "", A.FactFont, Palette.MenuText, A.Fact, TextAlign.Left);
        album.ReasonText = B.Label(details, "Reason", "", A.FactFont, Palette.MenuMuted, A.Reason, TextAlign.Left);
        details.GameObject.SetActive(met > 0);

        LastBuild = album;
        Built?.Invoke(album);
    }

    private static void BuildTile(RectTransform root, MoleculeAlbum album, AlbumEntry e, int index)
    {
        var tile = B.MakeButton(root, "Tile " + e.Molecule.Name, "", A.Tile(index), e.Met ? Palette.AlbumTile : Palette.AlbumTileUnmet, A.TileLabelFont);
        tile.Interactable = e.Met;
        var picture = B.Node(tile.RectTransform, "Picture", A.TilePicture).GameObject.AddComponent<UiImage>();
        picture.Image = PictureCache.For(e.Molecule, atomsByCharge: false);
        picture.RaycastTarget = false;
        if (!e.Met) picture.Color = Palette.AlbumSilhouette;
        // A name would not fit a tile: the formula does; the name stands over the molecule once chosen.
        string label = e.Met ? e.Texts.Formula : MenuTexts.AlbumLevel(e.Level);
        var text = B.Label(tile.RectTransform, "Tile Label", label, A.TileLabelFont, e.Met ? Palette.MenuText : Palette.MenuMuted, A.TileLabel);
        text.RaycastTarget = false;
        tile.OnClick.AddListener(() => album.Select(index));
    }
}
