namespace Dipole.Staging;

/// <summary>
/// Stages the album for pictures: once it stands, it shows the named molecule (the first one met when the name is
/// empty or not met), turned a little from its first pose and held there, with the bond dipoles and the net dipole switched on.
/// </summary>
internal sealed class AlbumStaging : Behaviour
{
    public string Molecule = "";
    public MoleculeAlbum? Album;
    private float clock;
    private bool staged;

    public static IDisposable Install(string molecule)
    {
        void Stage(MoleculeAlbum album)
        {
            var s = new GameObject("Album Staging").AddComponent<AlbumStaging>();
            s.Molecule = molecule;
            s.Album = album;
        }
        AlbumScene.Built += Stage;
        return new Unsubscribe(() => AlbumScene.Built -= Stage);
    }

    public override void Update()
    {
        clock += Time.UnscaledDeltaTime;
        if (staged || clock < 0.3f || Album == null) return;
        staged = true;
        int index = -1;
        for (int i = 0; i < Album.Entries.Count; i++)
            if (Album.Entries[i].Met && Album.Entries[i].Molecule.Name == Molecule) index = i;
        if (index >= 0) Album.Select(index);
        Album.AutoTurn = false;
        Album.Rotate(30f, -20f);
        if (Album.BondDipoles != null) Album.BondDipoles.IsOn = true;
        if (Album.NetDipole != null) Album.NetDipole.IsOn = true;
    }
}
