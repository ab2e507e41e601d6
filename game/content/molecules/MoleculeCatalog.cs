namespace Dipole;

/// <summary>
/// The eight level sets of molecules, index = level − 1. Each set holds ten molecules: entries 0–8 are the
/// ordinary ones, entry 9 the level's boss. The sets grow harder: tiny molecules first, then larger and
/// more polar ones. Every molecule has at least one δ+ and one δ− atom.
/// </summary>
public static class MoleculeCatalog
{
    public const int SetCount = 8, SetSize = 10, BossIndex = 9;

    /// <summary>The eight sets; built once, on first use.</summary>
    public static IReadOnlyList<IReadOnlyList<MoleculeData>> Sets => Lazy.Value;

    /// <summary>The last molecule of the game: the eighth set's entry 9.</summary>
    public static MoleculeData FinalMolecule => Sets[SetCount - 1][BossIndex];

    private static readonly Lazy<IReadOnlyList<IReadOnlyList<MoleculeData>>> Lazy = new(Build);

    private static IReadOnlyList<IReadOnlyList<MoleculeData>> Build()
    {
        var sets = new IReadOnlyList<MoleculeData>[SetCount];
        for (int s = 0; s < SetCount; s++)
        {
            var rows = Rows[s];
            if (rows.Length != SetSize) throw new InvalidOperationException($"Set {s + 1} holds {rows.Length} molecules.");
            var set = new MoleculeData[SetSize];
            for (int i = 0; i < SetSize; i++)
                set[i] = MoleculeData.Create(rows[i].Name, rows[i].Formula, rows[i].Structure, rows[i].Fact, i == BossIndex);
            sets[s] = set;
        }
        return sets;
    }

    private static readonly (string Name, string Formula, string Structure, string Fact)[][] Rows =
    [
        // 1: tiny molecules
        [
            ("Hydrogen fluoride", "HF", "F",
                "Fluorine is the most electronegative element, so the H-F bond is one of the most polar bonds there is."),
            ("Hydrogen chloride", "HCl", "Cl",
                "Dissolved in water, hydrogen chloride becomes hydrochloric acid, the acid that helps your stomach digest food."),
            ("Water", "H2O", "O",
                "Water is polar: its oxygen pulls the shared electrons towards itself."),
            ("Carbon monoxide", "CO", "[C]#[O]",
                "Carbon monoxide has no colour and no smell, which is why homes fit CO alarms."),
            ("Hydrogen bromide", "HBr", "Br",
                "Bromine is less electronegative than chlorine, so the H-Br bond is less polar than H-Cl."),
            ("Ammonia", "NH3", "N",
                "Ammonia is a low pyramid, with the nitrogen at the top and a lone pair of electrons above it."),
            ("Hydrogen iodide", "HI", "I",
                "The H-I bond is only just polar: iodine is only a little more electronegative than hydrogen."),
            ("Hydrogen cyanide", "HCN", "C#N",
                "Hydrogen cyanide is a straight line, with a triple bond between its carbon and nitrogen."),
            ("Carbon dioxide", "CO2", "O=C=O",
                "Both C=O bonds in carbon dioxide are polar, but the straight shape makes their pulls cancel out."),
            ("Hydrogen peroxide", "H2O2", "OO",
                "Hydrogen peroxide slowly breaks down into water and oxygen, and is used to bleach hair and paper."),
        ],
        // 2: small inorganic molecules and their shapes
        [
            ("Sulfur dioxide", "SO2", "O=S=O",
                "Sulfur dioxide is bent, not straight like carbon dioxide, because of a lone pair on the sulfur."),
            ("Boron trifluoride", "BF3", "FB(F)F",
                "Boron trifluoride is flat, with its three fluorines spread 120 degrees apart around the boron."),
            ("Nitrogen trifluoride", "NF3", "FN(F)F",
                "In nitrogen trifluoride the fluorines pull harder than nitrogen, so nitrogen is positive: the opposite of ammonia."),
            ("Oxygen difluoride", "OF2", "FOF",
                "Oxygen difluoride is one of the few molecules where oxygen is positive, because fluorine pulls even harder."),
            ("Phosphorus trichloride", "PCl3", "ClP(Cl)Cl",
                "Phosphorus trichloride is a pyramid: three chlorines below and a lone pair on top of the phosphorus."),
            ("Boron trichloride", "BCl3", "ClB(Cl)Cl",
                "Boron trichloride is flat and symmetrical, so the pulls of its three polar bonds cancel out."),
            ("Sulfur trioxide", "SO3", "O=S(=O)=O",
                "Sulfur trioxide reacts with water to make sulfuric acid."),
            ("Silicon tetrachloride", "SiCl4", "Cl[Si](Cl)(Cl)Cl",
                "Silicon tetrachloride is a tetrahedron, the same shape as methane, with silicon in the middle."),
            ("Hypochlorous acid", "HOCl", "OCl",
                "Hypochlorous acid is the germ killer that forms when chlorine is added to swimming pools."),
            ("Sulfur hexafluoride", "SF6", "FS(F)(F)(F)(F)F",
                "Sulfur hexafluoride is an octahedron: six fluorines around one sulfur, all at right angles."),
        ],
        // 3: one carbon
        [
            ("Chloromethane", "CH3Cl", "CCl",
                "In chloromethane only the C-Cl bond is polar: carbon and hydrogen share their electrons almost evenly."),
            ("Methanol", "CH3OH", "CO",
                "Methanol is the simplest alcohol: a methyl group joined to an -OH group."),
            ("Formaldehyde", "CH2O", "C=O",
                "Formaldehyde has a polar C=O double bond, the group chemists call a carbonyl."),
            ("Fluoromethane", "CH3F", "CF",
                "The C-F bond in fluoromethane is one of the strongest single bonds that carbon can make."),
            ("Dichloromethane", "CH2Cl2", "ClCCl",
                "Dichloromethane is a solvent that has been used to take the caffeine out of coffee beans."),
            ("Chloroform", "CHCl3", "ClC(Cl)Cl",
                "Chloroform was once used to put patients to sleep before operations."),
            ("Formic acid", "HCOOH", "OC=O",
                "Formic acid is the sting in an ant bite."),
            ("Methylamine", "CH3NH2", "CN",
                "Methylamine smells fishy; it is ammonia with one hydrogen swapped for a methyl group."),
            ("Tetrachloromethane", "CCl4", "ClC(Cl)(Cl)Cl",
                "Tetrachloromethane has four polar C-Cl bonds, yet its symmetrical shape makes the whole molecule non-polar."),
            ("Urea", "CO(NH2)2", "NC(N)=O",
                "Your body makes urea to get rid of spare nitrogen; in 1828 it was one of the first natural molecules made in a lab."),
        ],
        // 4: everyday molecules with two or three carbons
        [
            ("Ethanol", "C2H5OH", "CCO",
                "Ethanol is the alcohol in drinks, made when yeast ferments sugar."),
            ("Acetic acid", "CH3COOH", "CC(=O)O",
                "Acetic acid gives vinegar its sour taste and sharp smell."),
            ("Acetaldehyde", "CH3CHO", "CC=O",
                "Acetaldehyde is found naturally in ripe fruit, and your liver makes it when it breaks down alcohol."),
            ("Acetonitrile", "CH3CN", "CC#N",
                "Acetonitrile is a common lab solvent with a polar carbon-nitrogen triple bond at one end."),
            ("Dimethyl ether", "CH3OCH3", "COC",
                "Dimethyl ether has the same atoms as ethanol, C2H6O, joined in a different order."),
            ("Chloroethane", "C2H5Cl", "CCCl",
                "Chloroethane evaporates so fast that sprays of it are used to cool and numb sports injuries."),
            ("Ethylene glycol", "HOCH2CH2OH", "OCCO",
                "Ethylene glycol is antifreeze: mixed into the water in car engines, it stops it freezing in winter."),
            ("Acetone", "(CH3)2CO", "CC(C)=O",
                "Acetone is the solvent in many nail varnish removers."),
            ("Vinyl chloride", "CH2CHCl", "C=CCl",
                "Thousands of vinyl chloride molecules join up to make PVC, the plastic in window frames and pipes."),
            ("Lactic acid", "CH3CH(OH)COOH", "CC(O)C(=O)O",
                "Bacteria make lactic acid when they turn milk into yoghurt, giving it its tangy taste."),
        ],
        // 5: halogen compounds
        [
            ("Bromomethane", "CH3Br", "CBr",
                "Bromomethane was once used to kill pests in soil, but it harms the ozone layer and is now banned in many countries."),
            ("Tetrafluoromethane", "CF4", "FC(F)(F)F",
                "Tetrafluoromethane is a very stable gas used to etch the tiny circuits of microchips."),
            ("Chlorodifluoromethane", "CHClF2", "FC(F)Cl",
                "Chlorodifluoromethane, known as R-22, was a common gas in air conditioners."),
            ("Dichlorodifluoromethane", "CCl2F2", "FC(F)(Cl)Cl",
                "Dichlorodifluoromethane is a CFC, a fridge gas that was banned for damaging the ozone layer."),
            ("1,2-Dichloroethane", "ClCH2CH2Cl", "ClCCCl",
                "1,2-Dichloroethane is made by the million tonnes as the first step towards PVC."),
            ("Trichloroethylene", "C2HCl3", "ClC=C(Cl)Cl",
                "Trichloroethylene is a flat molecule that was once widely used to clean grease off metal."),
            ("Tetrafluoroethane", "CH2FCF3", "FCC(F)(F)F",
                "Tetrafluoroethane replaced CFCs in fridges and car air conditioning because it does not harm the ozone layer."),
            ("Halothane", "CF3CHBrCl", "FC(F)(F)C(Cl)Br",
                "Halothane is a gas that doctors used to keep patients asleep during surgery."),
            ("Phosphorus pentachloride", "PCl5", "ClP(Cl)(Cl)(Cl)Cl",
                "Phosphorus pentachloride is a trigonal bipyramid: three chlorines around the middle, one above and one below."),
            ("Hexafluorobenzene", "C6F6", "FC1=C(F)C(F)=C(F)C(F)=C1F",
                "Hexafluorobenzene is benzene with every hydrogen swapped for fluorine, which turns its ring of bonds polar."),
        ],
        // 6: rings
        [
            ("Pyridine", "C5H5N", "C1=CC=NC=C1",
                "Pyridine is a benzene ring with one carbon swapped for nitrogen, which makes the ring polar."),
            ("Furan", "C4H4O", "C1=COC=C1",
                "Furan is a flat ring of four carbons and one oxygen; rings like it are found in many flavours and medicines."),
            ("Pyrrole", "C4H5N", "C1=CNC=C1",
                "Four pyrrole rings joined in a big circle form the heart of chlorophyll and of the haem in your blood."),
            ("Imidazole", "C3H4N2", "C1=CN=CN1",
                "The imidazole ring is part of histidine, one of the amino acids in your proteins."),
            ("Pyrimidine", "C4H4N2", "C1=CN=CN=C1",
                "Pyrimidine has two nitrogens in its ring; three of the letters of DNA and RNA are built on it."),
            ("Fluorobenzene", "C6H5F", "FC1=CC=CC=C1",
                "Fluorobenzene is a benzene ring with one polar C-F bond; many medicines carry fluorine rings like this."),
            ("Phenol", "C6H5OH", "OC1=CC=CC=C1",
                "Phenol was the first antiseptic used in operations, by the surgeon Joseph Lister in the 1860s."),
            ("Aniline", "C6H5NH2", "NC1=CC=CC=C1",
                "Aniline was the starting point of the first synthetic dyes, such as the purple mauveine."),
            ("Benzoic acid", "C6H5COOH", "OC(=O)C1=CC=CC=C1",
                "Benzoic acid and its salts are used to stop food and drinks from going off."),
            ("Indole", "C8H7N", "C1=CC=C2C(=C1)C=CN2",
                "Indole is the double ring at the heart of tryptophan and serotonin, and it gives jasmine flowers part of their scent."),
        ],
        // 7: molecules of life and of the kitchen
        [
            ("Glycine", "NH2CH2COOH", "NCC(=O)O",
                "Glycine is the smallest amino acid, one of the building blocks of proteins."),
            ("Pyruvic acid", "CH3COCOOH", "CC(=O)C(=O)O",
                "Your cells make pyruvic acid when they break down glucose for energy."),
            ("Alanine", "CH3CH(NH2)COOH", "CC(N)C(=O)O",
                "Alanine is an amino acid: an amino group and an acid group on the same carbon."),
            ("Glycerol", "C3H5(OH)3", "OCC(O)CO",
                "Glycerol is the backbone of fats and oils, and keeps soaps and creams moist."),
            ("Ethyl acetate", "CH3COOC2H5", "CCOC(C)=O",
                "Ethyl acetate is an ester with a sweet, fruity smell, used in glues and nail varnish removers."),
            ("Serine", "HOCH2CH(NH2)COOH", "OCC(N)C(=O)O",
                "Serine is an amino acid with an extra -OH group, which makes it extra polar."),
            ("Cysteine", "HSCH2CH(NH2)COOH", "SCC(N)C(=O)O",
                "The sulfur atoms of cysteine link up in pairs to hold proteins in shape, as in your hair and nails."),
            ("Benzaldehyde", "C6H5CHO", "O=CC1=CC=CC=C1",
                "Benzaldehyde smells of almonds and is used to flavour marzipan."),
            ("Methyl salicylate", "C8H8O3", "COC(=O)C1=CC=CC=C1O",
                "Methyl salicylate gives wintergreen its minty smell and is used in some muscle rubs."),
            ("Aspirin", "C9H8O4", "CC(=O)OC1=CC=CC=C1C(=O)O",
                "Aspirin is a painkiller first made in 1897, based on a substance found in willow bark."),
        ],
        // 8: famous molecules
        [
            ("Cytosine", "C4H5N3O", "NC1=NC(=O)NC=C1",
                "Cytosine is one of the four bases of DNA, the C of its genetic code."),
            ("Uracil", "C4H4N2O2", "O=C1C=CNC(=O)N1",
                "Uracil is one of the four bases of RNA, where it takes the place of thymine."),
            ("Thymine", "C5H6N2O2", "CC1=CNC(=O)NC1=O",
                "Thymine is one of the four bases of DNA, the T of its genetic code."),
            ("Adenine", "C5H5N5", "NC1=NC=NC2=C1N=CN2",
                "Adenine is one of the bases of DNA and RNA, and also part of ATP, the energy carrier of your cells."),
            ("Salicylic acid", "C7H6O3", "OC(=O)C1=CC=CC=C1O",
                "Salicylic acid, first found in willow bark, is used in spot creams to unblock pores."),
            ("Nicotinamide", "C6H6N2O", "NC(=O)C1=CN=CC=C1",
                "Nicotinamide is a form of vitamin B3, which helps your cells turn food into energy."),
            ("Paracetamol", "C8H9NO2", "CC(=O)NC1=CC=C(O)C=C1",
                "Paracetamol is one of the most widely used medicines in the world against pain and fever."),
            ("Vanillin", "C8H8O3", "COC1=C(O)C=CC(C=O)=C1",
                "Vanillin is the molecule that gives vanilla its flavour and smell."),
            ("Glucose", "C6H12O6", "OCC1OC(O)C(O)C(O)C1O",
                "Glucose is the sugar your cells burn for energy; plants make it from carbon dioxide and water."),
            ("Caffeine", "C8H10N4O2", "CN1C=NC2=C1C(=O)N(C)C(=O)N2C",
                "Caffeine, the wake-up molecule in tea, coffee and cola, is the final molecule of the game: well done for reaching it!"),
        ],
    ];
}
