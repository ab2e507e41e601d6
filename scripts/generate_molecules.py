#!/usr/bin/python3
"""Builds the game's molecule files, game/content/molecules/level1.sdf ... level8.sdf.

Each of the 80 molecules starts from its SMILES. RDKit embeds explicit-hydrogen conformers with ETKDG
(fixed seed) and optimises them with MMFF94; the conformer of lowest MMFF94 energy is kept. Molecules
that MMFF94 cannot set up, or whose shape it gets wrong (see XTB), are then optimised with GFN2-xTB.
Molecules of up to four heavy atoms then take an experimental gas-phase structure (EXPERIMENTAL_SHAPES,
each with its reference) or, where none is set here, a B3LYP/def2-TZVP optimisation (psi4).

Every record carries the molecule's dipole moment in debye (DIPOLE), its vector in the file's own axes
(DIPOLE_VECTOR, from the negative end towards the positive end) and where the value comes from
(DIPOLE_SOURCE): the experimental gas-phase value where one is established (EXPERIMENTAL_DIPOLES, each
with its reference; the direction from DFT), else B3LYP/def2-TZVP on the file's geometry. The game's
verdict (polar, slightly polar, not polar) comes from that value.

The output is written as MDL SDF V2000, one file per level set, one record per molecule, in entry
order, with the data fields the game reads (LEVEL_SET, ENTRY, FORMULA, FACT, POLARITY, DIPOLE,
DIPOLE_VECTOR, DIPOLE_SOURCE) and two it does not (SMILES, SHAPE).

Needs Debian's python3-rdkit and xtb (apt-get install python3-rdkit xtb) and runs with the system
python3; psi4 only for --compute. The DFT results are kept in scripts/molecule_dft.json, each under the
hash of its input (see molecule_dft.py), so that a run repeats byte for byte without computing.

    /usr/bin/python3 scripts/generate_molecules.py             # rewrite the files (stored DFT results only)
    /usr/bin/python3 scripts/generate_molecules.py --compute   # also run psi4 for any result not stored
    /usr/bin/python3 scripts/generate_molecules.py --check     # exit 1 if the files are not what it makes
    /usr/bin/python3 scripts/generate_molecules.py --report    # also print the tables of docs/molecule-dipoles.md
"""

import math
import os
import shutil
import subprocess
import sys
import tempfile

from rdkit import Chem, RDLogger
from rdkit.Chem import AllChem
from rdkit.Chem import rdForceFieldHelpers
from rdkit.Chem import rdMolTransforms

import molecule_dft as dft

RDLogger.DisableLog("rdApp.*")

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT_DIR = os.path.join(ROOT, "game", "content", "molecules")
SEED = 1905
CONFORMERS = 30

# Pauling electronegativities, the same as the game's.
ELECTRONEGATIVITY = {
    "H": 2.20, "B": 2.04, "C": 2.55, "N": 3.04, "O": 3.44, "F": 3.98, "Si": 1.90, "P": 2.19,
    "S": 2.58, "Cl": 3.16, "Br": 2.96, "I": 2.66,
}
POLAR_BOND = 0.4         # smallest electronegativity difference of a polar bond (the game's rule)
POLAR_OVERALL = 0.15     # smallest net bond-dipole sum of a polar molecule (see NetDipole.cs)
# The grades of a dipole moment in debye, as the game names them (DipoleMoment.cs): below NOT_POLAR_BELOW the
# molecule is not polar, below SLIGHTLY_POLAR_BELOW slightly polar, else polar.
NOT_POLAR_BELOW = 0.05
SLIGHTLY_POLAR_BELOW = 0.5

# (name, formula, SMILES, fact, reason). Entry 9 of each set is its boss. The reason says in a few
# words why the molecule is, or is not, polar overall; None lets describe_polarity() write it.
SETS = [
    [  # 1: tiny molecules
        ("Hydrogen fluoride", "HF", "F",
         "Fluorine is the most electronegative element, so the H-F bond is one of the most polar bonds there is.",
         None),
        ("Hydrogen chloride", "HCl", "Cl",
         "Dissolved in water, hydrogen chloride becomes hydrochloric acid, the acid that helps your stomach digest food.",
         None),
        ("Water", "H2O", "O",
         "Water is polar: its oxygen pulls the shared electrons towards itself.",
         "its bent shape points both O-H pulls the same way, and the two lone pairs on the oxygen add to them"),
        ("Carbon monoxide", "CO", "[C-]#[O+]",
         "Carbon monoxide is barely polar; its carbon end is the slightly negative one, as its charges show, though oxygen is more electronegative.",
         "oxygen pulls the shared electrons, but the lone pair on the carbon pulls back harder: a very small pull, the carbon end negative"),
        ("Hydrogen bromide", "HBr", "Br",
         "Bromine is less electronegative than chlorine, so the H-Br bond is less polar than H-Cl.",
         None),
        ("Ammonia", "NH3", "N",
         "Ammonia is a low pyramid, with the nitrogen at the top and a lone pair of electrons above it.",
         "its three N-H pulls point up the pyramid to the nitrogen, and the lone pair on top adds to them"),
        ("Hydrogen iodide", "HI", "I",
         "The H-I bond is only just polar: iodine is only a little more electronegative than hydrogen.",
         None),
        ("Hydrogen cyanide", "HCN", "C#N",
         "Hydrogen cyanide is a straight line; its H is a little positive too, but the C-H pull is too weak for the game to mark it.",
         "its polar carbon-nitrogen triple bond has nothing to cancel it"),
        ("Carbon dioxide", "CO2", "O=C=O",
         "Both C=O bonds in carbon dioxide are polar, but the straight shape makes their pulls cancel out.",
         "the pulls of its two C=O bonds cancel: they point in opposite directions"),
        ("Hydrogen peroxide", "H2O2", "OO",
         "Hydrogen peroxide is twisted like a half-open book, which makes it polar; it is used to bleach hair and paper.",
         "its two O-H pulls do not cancel: the molecule is twisted, not flat"),
    ],
    [  # 2: small inorganic molecules and their shapes
        ("Sulfur dioxide", "SO2", "O=S=O",
         "Sulfur dioxide is bent, not straight like carbon dioxide, because of a lone pair on the sulfur.",
         "its two S=O pulls add up: the bent shape points them the same way"),
        ("Boron trifluoride", "BF3", "FB(F)F",
         "Boron trifluoride is flat, with its three polar B-F bonds spread 120 degrees apart, so their pulls cancel out.",
         "the pulls of its three B-F bonds cancel: they are spread evenly around the boron"),
        ("Nitrogen trifluoride", "NF3", "FN(F)F",
         "In nitrogen trifluoride the fluorines pull harder than nitrogen, so nitrogen is positive: the opposite of ammonia.",
         "its three N-F pulls point down to the fluorines, but the lone pair on the nitrogen pulls the other way: they nearly cancel"),
        ("Oxygen difluoride", "OF2", "FOF",
         "Oxygen difluoride is one of the few molecules where oxygen is positive, because fluorine pulls even harder.",
         "its two O-F pulls point to the fluorines, but the two lone pairs on the oxygen pull the other way: they nearly cancel"),
        ("Phosphorus trichloride", "PCl3", "ClP(Cl)Cl",
         "Phosphorus trichloride is a pyramid: three chlorines below and a lone pair on top of the phosphorus.",
         "its three P-Cl pulls point down to the chlorines and the lone pair on the phosphorus pulls the other way, but only part of their pull is undone"),
        ("Boron trichloride", "BCl3", "ClB(Cl)Cl",
         "Boron trichloride is flat and symmetrical, so the pulls of its three polar bonds cancel out.",
         "the pulls of its three B-Cl bonds cancel: they are spread evenly around the boron"),
        ("Sulfur trioxide", "SO3", "O=S(=O)=O",
         "Sulfur trioxide is flat and symmetrical, its three S=O bonds 120 degrees apart, so their pulls cancel; with water it makes sulfuric acid.",
         "the pulls of its three S=O bonds cancel: they are spread evenly around the sulfur"),
        ("Silicon tetrachloride", "SiCl4", "Cl[Si](Cl)(Cl)Cl",
         "Silicon tetrachloride is a tetrahedron like methane, so the pulls of its four polar Si-Cl bonds cancel out.",
         "the pulls of its four Si-Cl bonds cancel: the tetrahedron spreads them evenly"),
        ("Hypochlorous acid", "HOCl", "OCl",
         "Hypochlorous acid is the germ killer in swimming pools; its O-Cl bond is too weakly polar for the game to mark the Cl.",
         "its O-H and O-Cl bonds are both polar, O-H strongly and O-Cl weakly, and the bent shape adds their pulls together"),
        ("Sulfur hexafluoride", "SF6", "FS(F)(F)(F)(F)F",
         "Sulfur hexafluoride is an octahedron: six polar S-F bonds at right angles, whose pulls all cancel out.",
         "the pulls of its six S-F bonds cancel: each one has a partner pointing the opposite way"),
    ],
    [  # 3: one carbon
        ("Chloromethane", "CH3Cl", "CCl",
         "In chloromethane only the C-Cl bond is polar: carbon and hydrogen share their electrons almost evenly.",
         None),
        ("Methanol", "CH3OH", "CO",
         "Methanol is the simplest alcohol: a methyl group joined to an -OH group.",
         None),
        ("Formaldehyde", "CH2O", "C=O",
         "Formaldehyde has a polar C=O double bond, the group chemists call a carbonyl.",
         None),
        ("Fluoromethane", "CH3F", "CF",
         "The C-F bond in fluoromethane is one of the strongest single bonds that carbon can make.",
         None),
        ("Dichloromethane", "CH2Cl2", "ClCCl",
         "Dichloromethane is a solvent that has been used to take the caffeine out of coffee beans.",
         "its two C-Cl pulls add up: they point the same way from the carbon"),
        ("Chloroform", "CHCl3", "ClC(Cl)Cl",
         "Chloroform was once used to put patients to sleep before operations.",
         "its three C-Cl pulls add up: a hydrogen takes the fourth corner, so nothing cancels them"),
        ("Formic acid", "HCOOH", "OC=O",
         "Formic acid is named after ants: many kinds of ant spray it to defend themselves.",
         None),
        ("Methylamine", "CH3NH2", "CN",
         "Methylamine smells fishy; it is ammonia with one hydrogen swapped for a methyl group.",
         None),
        ("Tetrachloromethane", "CCl4", "ClC(Cl)(Cl)Cl",
         "Tetrachloromethane has four polar C-Cl bonds, yet its symmetrical shape makes the whole molecule non-polar.",
         "the pulls of its four C-Cl bonds cancel: the tetrahedron spreads them evenly"),
        ("Urea", "CO(NH2)2", "NC(N)=O",
         "Your body makes urea to get rid of spare nitrogen; in 1828 it was one of the first natural molecules made in a lab.",
         None),
    ],
    [  # 4: everyday molecules with two or three carbons
        ("Ethanol", "C2H5OH", "CCO",
         "Ethanol is the alcohol in drinks, made when yeast ferments sugar.",
         None),
        ("Acetic acid", "CH3COOH", "CC(=O)O",
         "Acetic acid gives vinegar its sour taste and sharp smell.",
         None),
        ("Acetaldehyde", "CH3CHO", "CC=O",
         "Acetaldehyde is found naturally in ripe fruit, and your liver makes it when it breaks down alcohol.",
         None),
        ("Acetonitrile", "CH3CN", "CC#N",
         "Acetonitrile is a common lab solvent with a polar carbon-nitrogen triple bond at one end.",
         "its polar carbon-nitrogen triple bond has nothing to cancel it"),
        ("Dimethyl ether", "CH3OCH3", "COC",
         "Dimethyl ether has the same atoms as ethanol, C2H6O, joined in a different order.",
         "its two C-O pulls add up: the bent shape points them the same way"),
        ("Chloroethane", "C2H5Cl", "CCCl",
         "Chloroethane evaporates so fast that sprays of it are used to cool and numb sports injuries.",
         None),
        ("Ethylene glycol", "HOCH2CH2OH", "OCCO",
         "Ethylene glycol is antifreeze: mixed into the water in car engines, it stops it freezing in winter.",
         None),
        ("Acetone", "(CH3)2CO", "CC(C)=O",
         "Acetone is the solvent in many nail varnish removers.",
         None),
        ("Vinyl chloride", "CH2CHCl", "C=CCl",
         "Thousands of vinyl chloride molecules join up to make PVC, the plastic in window frames and pipes.",
         None),
        ("Lactic acid", "CH3CH(OH)COOH", "C[C@H](O)C(=O)O",
         "Bacteria make lactic acid when they turn milk into yoghurt, giving it its tangy taste.",
         None),
    ],
    [  # 5: halogen compounds
        ("Bromomethane", "CH3Br", "CBr",
         "Bromomethane was once used to kill pests in soil, but it harms the ozone layer and is now banned in many countries.",
         None),
        ("Tetrafluoromethane", "CF4", "FC(F)(F)F",
         "Tetrafluoromethane is a very stable gas used to etch microchips; its four C-F pulls cancel, so it is non-polar.",
         "the pulls of its four C-F bonds cancel: the tetrahedron spreads them evenly"),
        ("Chlorodifluoromethane", "CHClF2", "FC(F)Cl",
         "Chlorodifluoromethane, known as R-22, was a common gas in air conditioners.",
         None),
        ("Dichlorodifluoromethane", "CCl2F2", "FC(F)(Cl)Cl",
         "Dichlorodifluoromethane is a CFC, a fridge gas that was banned for damaging the ozone layer.",
         "its C-F bonds pull harder than its C-Cl bonds, so the pulls do not cancel"),
        ("1,2-Dichloroethane", "ClCH2CH2Cl", "ClCCCl",
         "1,2-Dichloroethane twists: stretched out like this its C-Cl pulls cancel, but in its twisted shapes they do not, so the liquid is polar.",
         "the pulls of its two C-Cl bonds cancel in this stretched-out shape, which points them in opposite directions"),
        ("Trichloroethylene", "C2HCl3", "ClC=C(Cl)Cl",
         "Trichloroethylene is a flat molecule that was once widely used to clean grease off metal.",
         None),
        ("Tetrafluoroethane", "CH2FCF3", "FCC(F)(F)F",
         "Tetrafluoroethane replaced CFCs in fridges and car air conditioning because it does not harm the ozone layer.",
         None),
        ("Halothane", "CF3CHBrCl", "FC(F)(F)C(Cl)Br",
         "Halothane is a volatile liquid whose vapour doctors used to keep patients asleep during surgery.",
         None),
        ("Phosphorus pentachloride", "PCl5", "ClP(Cl)(Cl)(Cl)Cl",
         "Phosphorus pentachloride is a trigonal bipyramid, a shape so balanced that the pulls of its five P-Cl bonds cancel.",
         "the pulls of its five P-Cl bonds cancel: the three around the middle and the two at the ends each balance"),
        ("Hexafluorobenzene", "C6F6", "FC1=C(F)C(F)=C(F)C(F)=C1F",
         "In hexafluorobenzene only the six C-F bonds are polar, and around the flat ring their pulls cancel out.",
         "the pulls of its six C-F bonds cancel: they point out evenly all round the ring"),
    ],
    [  # 6: rings
        ("Pyridine", "C5H5N", "C1=CC=NC=C1",
         "Pyridine is a benzene ring with one carbon swapped for nitrogen, which makes the ring polar.",
         "its two C-N pulls add up: both lean towards the nitrogen"),
        ("Furan", "C4H4O", "C1=COC=C1",
         "Furan is a flat ring of four carbons and one oxygen; rings like it are found in many flavours and medicines.",
         "its two C-O pulls add up: both lean towards the oxygen"),
        ("Pyrrole", "C4H5N", "C1=CNC=C1",
         "Four pyrrole rings joined in a big circle form the heart of chlorophyll and of the haem in your blood.",
         None),
        ("Imidazole", "C3H4N2", "C1=CN=CN1",
         "The imidazole ring is part of histidine, one of the amino acids in your proteins.",
         None),
        ("Pyrimidine", "C4H4N2", "C1=CN=CN=C1",
         "Pyrimidine has two nitrogens in its ring; three bases are built on it: cytosine in DNA and RNA, thymine in DNA, uracil in RNA.",
         "its four C-N pulls do not cancel: both nitrogens sit on the same side of the ring"),
        ("Fluorobenzene", "C6H5F", "FC1=CC=CC=C1",
         "Fluorobenzene is a benzene ring with one polar C-F bond; many medicines carry fluorine rings like this.",
         None),
        ("Phenol", "C6H5OH", "OC1=CC=CC=C1",
         "Phenol was the first antiseptic used in operations, by the surgeon Joseph Lister in the 1860s.",
         None),
        ("Aniline", "C6H5NH2", "NC1=CC=CC=C1",
         "Aniline was the starting point of the first synthetic dyes, such as the purple mauveine.",
         None),
        ("Benzoic acid", "C6H5COOH", "OC(=O)C1=CC=CC=C1",
         "Benzoic acid and its salts are used to stop food and drinks from going off.",
         None),
        ("Indole", "C8H7N", "C1=CC=C2C(=C1)C=CN2",
         "Indole is the double ring at the heart of tryptophan and serotonin, and it gives jasmine flowers part of their scent.",
         None),
    ],
    [  # 7: molecules of life and of the kitchen
        ("Glycine", "NH2CH2COOH", "NCC(=O)O",
         "Glycine is the smallest amino acid, one of the building blocks of proteins.",
         None),
        ("Pyruvic acid", "CH3COCOOH", "CC(=O)C(=O)O",
         "Your cells make pyruvic acid when they break down glucose for energy.",
         None),
        ("Alanine", "CH3CH(NH2)COOH", "C[C@H](N)C(=O)O",
         "Alanine is an amino acid: an amino group and an acid group on the same carbon.",
         None),
        ("Glycerol", "C3H5(OH)3", "OCC(O)CO",
         "Glycerol is the backbone of fats and oils, and keeps soaps and creams moist.",
         None),
        ("Ethyl acetate", "CH3COOC2H5", "CCOC(C)=O",
         "Ethyl acetate is an ester with a sweet, fruity smell, used in glues and nail varnish removers.",
         None),
        ("Serine", "HOCH2CH(NH2)COOH", "OC[C@H](N)C(=O)O",
         "Serine is an amino acid with an extra -OH group, which makes it extra polar.",
         None),
        ("Cysteine", "HSCH2CH(NH2)COOH", "SC[C@H](N)C(=O)O",
         "Cysteine's sulfur atoms link in pairs to hold proteins like hair in shape; S-H is barely polar, so it carries no sign here.",
         None),
        ("Benzaldehyde", "C6H5CHO", "O=CC1=CC=CC=C1",
         "Benzaldehyde smells of almonds and is used to flavour marzipan.",
         None),
        ("Methyl salicylate", "C8H8O3", "COC(=O)C1=CC=CC=C1O",
         "Methyl salicylate gives wintergreen its minty smell and is used in some muscle rubs.",
         None),
        ("Aspirin", "C9H8O4", "CC(=O)OC1=CC=CC=C1C(=O)O",
         "Aspirin was first made in 1853 and sold as a painkiller from 1899; it is made from salicylic acid, first made from salicin in willow bark.",
         None),
    ],
    [  # 8: famous molecules
        ("Cytosine", "C4H5N3O", "NC1=NC(=O)NC=C1",
         "Cytosine is one of the four bases of DNA, the C of its genetic code.",
         None),
        ("Uracil", "C4H4N2O2", "O=C1C=CNC(=O)N1",
         "Uracil is one of the four bases of RNA, where it takes the place of thymine.",
         None),
        ("Thymine", "C5H6N2O2", "CC1=CNC(=O)NC1=O",
         "Thymine is one of the four bases of DNA, the T of its genetic code.",
         None),
        ("Adenine", "C5H5N5", "NC1=NC=NC2=C1N=CN2",
         "Adenine is one of the bases of DNA and RNA, and also part of ATP, the energy carrier of your cells.",
         None),
        ("Salicylic acid", "C7H6O3", "OC(=O)C1=CC=CC=C1O",
         "Salicylic acid was first made from salicin, a substance in willow bark; it is used in spot creams to unblock pores.",
         None),
        ("Nicotinamide", "C6H6N2O", "NC(=O)C1=CN=CC=C1",
         "Nicotinamide is a form of vitamin B3, which helps your cells turn food into energy.",
         None),
        ("Paracetamol", "C8H9NO2", "CC(=O)NC1=CC=C(O)C=C1",
         "Paracetamol is one of the most widely used medicines in the world against pain and fever.",
         None),
        ("Vanillin", "C8H8O3", "COC1=C(O)C=CC(C=O)=C1",
         "Vanillin is the molecule that gives vanilla its flavour and smell.",
         None),
        # beta-D-glucopyranose, the form in which glucose rings mostly sit in water
        ("Glucose", "C6H12O6", "OC[C@H]1O[C@@H](O)[C@H](O)[C@@H](O)[C@@H]1O",
         "Glucose is the sugar your cells burn for energy; plants make it from carbon dioxide and water.",
         None),
        ("Caffeine", "C8H10N4O2", "CN1C=NC2=C1C(=O)N(C)C(=O)N2C",
         "Caffeine, the wake-up molecule in tea, coffee and cola, is the final molecule of the game: well done for reaching it!",
         None),
    ],
]

# Molecules that go on to GFN2-xTB after MMFF94, and why. Any molecule that MMFF94 cannot set up goes
# there too (the diatomic hydrogen halides, carbon monoxide, the boron halides, SF6, PCl5).
XTB = {
    "Carbon dioxide": "MMFF94 stretches C=O to 1.40 angstrom (1.16 measured)",
    "Hydrogen peroxide": "MMFF94 twists H-O-O-H to about 129 degrees; the torsion is held at the gas-phase value",
    "Sulfur dioxide": "MMFF94 closes O-S-O to 113 degrees (119 measured)",
    "Nitrogen trifluoride": "MMFF94 opens F-N-F to 110 degrees (102 measured)",
    "Oxygen difluoride": "MMFF94 opens F-O-F to 110 degrees (103 measured)",
    "Phosphorus trichloride": "a third-row centre, where MMFF94 is weakest",
    "Sulfur trioxide": "MMFF94 folds the flat molecule into a pyramid",
    "Silicon tetrachloride": "a third-row centre, where MMFF94 is weakest",
    "Hypochlorous acid": "MMFF94 opens H-O-Cl to 110 degrees (103 measured)",
    "Aspirin": "MMFF94 closes the ester C-O-C to 113 degrees (about 118 in the crystal)",
    "Cytosine": "MMFF94 bends the amino group into a pyramid; it is nearly flat",
    "Adenine": "MMFF94 bends the amino group into a pyramid; it is nearly flat",
}

# Hydrogen peroxide's H-O-O-H torsion is a shallow one that neither method gets: GFN2-xTB 6.5 (and GFN1)
# relax it to 180 degrees (flat, trans, non-polar), MMFF94 to 129. Gas-phase spectroscopy gives 111.5
# degrees; xtb relaxes every other coordinate with the torsion held there.
# Atoms by index in the SMILES-then-hydrogens order.
TORSIONS = {"Hydrogen peroxide": ((2, 0, 1, 3), 111.5)}

# ---------------------------------------------------------------- experiment

CRC = "CRC Handbook of Chemistry and Physics, 97th ed. (2016), Dipole moments (gas phase)"
NBS10 = "Nelson, Lide & Maryott, NSRDS-NBS 10 (1967)"
CCCBDB = "NIST CCCBDB, experimental geometry"

# Gas-phase dipole moments in debye with their references: a value of 0 is one that the molecule's symmetry
# makes zero (the point group given). The direction of a non-zero value is taken from the DFT dipole.
EXPERIMENTAL_DIPOLES = {
    "Hydrogen fluoride": (1.826, CRC), "Hydrogen chloride": (1.109, CRC), "Water": (1.855, CRC),
    "Carbon monoxide": (0.110, CRC + "; carbon end negative"), "Hydrogen bromide": (0.827, CRC),
    "Ammonia": (1.472, CRC), "Hydrogen iodide": (0.448, CRC), "Hydrogen cyanide": (2.985, CRC),
    "Carbon dioxide": (0.0, "zero by symmetry (linear, D-infinity-h)"), "Hydrogen peroxide": (1.573, CRC),
    "Sulfur dioxide": (1.633, CRC), "Boron trifluoride": (0.0, "zero by symmetry (D3h)"),
    "Nitrogen trifluoride": (0.235, CRC), "Oxygen difluoride": (0.297, CRC),
    "Phosphorus trichloride": (0.56, CRC), "Boron trichloride": (0.0, "zero by symmetry (D3h)"),
    "Sulfur trioxide": (0.0, "zero by symmetry (D3h)"), "Silicon tetrachloride": (0.0, "zero by symmetry (Td)"),
    "Sulfur hexafluoride": (0.0, "zero by symmetry (Oh)"),
    "Chloromethane": (1.896, CRC), "Methanol": (1.70, CRC), "Formaldehyde": (2.332, CRC),
    "Fluoromethane": (1.858, CRC), "Dichloromethane": (1.60, CRC), "Chloroform": (1.04, CRC),
    "Formic acid": (1.41, CRC), "Methylamine": (1.31, CRC), "Tetrachloromethane": (0.0, "zero by symmetry (Td)"),
    "Ethanol": (1.69, CRC), "Acetaldehyde": (2.750, CRC), "Acetonitrile": (3.925, CRC),
    "Dimethyl ether": (1.30, CRC), "Chloroethane": (2.05, CRC), "Acetone": (2.88, CRC),
    "Vinyl chloride": (1.45, CRC), "Bromomethane": (1.822, CRC), "Tetrafluoromethane": (0.0, "zero by symmetry (Td)"),
    "Chlorodifluoromethane": (1.42, CRC), "Dichlorodifluoromethane": (0.51, CRC),
    "1,2-Dichloroethane": (0.0, "zero by symmetry in the stretched-out (anti, C2h) shape shown; the gas, which "
                           "holds twisted (gauche) molecules too, is polar"),
    "Trichloroethylene": (0.8, CRC), "Tetrafluoroethane": (1.80, CRC),
    "Phosphorus pentachloride": (0.0, "zero by symmetry (D3h)"), "Hexafluorobenzene": (0.0, "zero by symmetry (D6h)"),
    "Pyridine": (2.215, CRC), "Furan": (0.66, CRC), "Pyrrole": (1.767, CRC), "Pyrimidine": (2.334, CRC),
    "Fluorobenzene": (1.60, CRC), "Phenol": (1.224, CRC), "Aniline": (1.13, CRC), "Ethyl acetate": (1.78, CRC),
}


def linear(*lengths):
    """Atoms on the x axis, each the given distance from the one before."""
    x, out = 0.0, [(0.0, 0.0, 0.0)]
    for r in lengths:
        x += r
        out.append((x, 0.0, 0.0))
    return out


def bent(r1, r2, angle):
    """Two ligands at r1 and r2 from a centre at the origin, at the given angle: [ligand 1, centre, ligand 2]."""
    a = math.radians(angle)
    return [(r1, 0.0, 0.0), (0.0, 0.0, 0.0), (r2 * math.cos(a), r2 * math.sin(a), 0.0)]


def pyramid(r, angle):
    """A centre at the origin and three ligands at r, each pair at the given angle (120: flat): [centre, l1, l2, l3]."""
    rho = 2 * r * math.sin(math.radians(angle) / 2) / math.sqrt(3)
    h = math.sqrt(max(0.0, r * r - rho * rho))
    return [(0.0, 0.0, 0.0)] + [(rho * math.cos(2 * math.pi * k / 3), rho * math.sin(2 * math.pi * k / 3), -h)
                                for k in range(3)]


def peroxide(r_oo, r_oh, angle, torsion):
    """H-O-O-H: [O1, O2, H on O1, H on O2]."""
    a, t = math.radians(angle), math.radians(torsion)
    h1 = (r_oh * math.cos(a), r_oh * math.sin(a), 0.0)
    h2 = (r_oo - r_oh * math.cos(a), r_oh * math.sin(a) * math.cos(t), r_oh * math.sin(a) * math.sin(t))
    return [(0.0, 0.0, 0.0), (r_oo, 0.0, 0.0), h1, h2]


def pick(points, order):
    return [points[i] for i in order]


# Experimental gas-phase structures (equilibrium or ground-state, as the compilation lists them) of the molecules
# of up to four heavy atoms for which one is set here: the coordinates in the atom order of the SMILES with its
# hydrogens after it, and the reference. The others of that size are optimised with B3LYP/def2-TZVP.
EXPERIMENTAL_SHAPES = {
    "Hydrogen fluoride": (linear(0.9168), "r(H-F) 0.9168 A; " + CCCBDB),
    "Hydrogen chloride": (linear(1.2746), "r(H-Cl) 1.2746 A; " + CCCBDB),
    "Hydrogen bromide": (linear(1.4145), "r(H-Br) 1.4145 A; " + CCCBDB),
    "Hydrogen iodide": (linear(1.6092), "r(H-I) 1.6092 A; " + CCCBDB),
    "Carbon monoxide": (linear(1.1283), "r(C-O) 1.1283 A; " + CCCBDB),
    "Carbon dioxide": (linear(1.1600, 1.1600), "r(C=O) 1.1600 A, linear; " + CCCBDB),
    # C, N, H
    "Hydrogen cyanide": (pick(linear(1.0655, 1.1532), (1, 2, 0)), "r(C-H) 1.0655 A, r(C-N) 1.1532 A, linear; " + CCCBDB),
    # O, H, H
    "Water": (pick(bent(0.9578, 0.9578, 104.48), (1, 0, 2)), "r(O-H) 0.9578 A, H-O-H 104.48 deg; " + CCCBDB),
    "Sulfur dioxide": (bent(1.4308, 1.4308, 119.33), "r(S=O) 1.4308 A, O-S-O 119.33 deg; " + CCCBDB),
    "Oxygen difluoride": (bent(1.4053, 1.4053, 103.07), "r(O-F) 1.4053 A, F-O-F 103.07 deg; " + CCCBDB),
    # O, Cl, H
    "Hypochlorous acid": (pick(bent(0.9643, 1.6891, 102.96), (1, 2, 0)),
                          "r(O-H) 0.9643 A, r(O-Cl) 1.6891 A, H-O-Cl 102.96 deg; " + CCCBDB),
    # N, H, H, H
    "Ammonia": (pyramid(1.012, 106.7), "r(N-H) 1.012 A, H-N-H 106.7 deg; " + CCCBDB),
    # ligand, centre, ligand, ligand
    "Nitrogen trifluoride": (pick(pyramid(1.365, 102.37), (1, 0, 2, 3)), "r(N-F) 1.365 A, F-N-F 102.37 deg; " + CCCBDB),
    "Phosphorus trichloride": (pick(pyramid(2.043, 100.1), (1, 0, 2, 3)), "r(P-Cl) 2.043 A, Cl-P-Cl 100.1 deg; " + CCCBDB),
    "Boron trifluoride": (pick(pyramid(1.3070, 120), (1, 0, 2, 3)), "r(B-F) 1.307 A, flat; " + CCCBDB),
    "Boron trichloride": (pick(pyramid(1.742, 120), (1, 0, 2, 3)), "r(B-Cl) 1.742 A, flat; " + CCCBDB),
    "Sulfur trioxide": (pick(pyramid(1.4198, 120), (1, 0, 2, 3)), "r(S=O) 1.4198 A, flat; " + CCCBDB),
    # O, O, H, H: the torsion of the older study, which the newer ground-state values do not change much
    "Hydrogen peroxide": (peroxide(1.464, 0.967, 99.4, 111.5),
                          "r(O-O) 1.464 A, r(O-H) 0.967 A, O-O-H 99.4 deg (" + CCCBDB + "); H-O-O-H 111.5 deg "
                          "(gas-phase spectroscopy, Hunt et al., J. Chem. Phys. 42, 1931 (1965))"),
}
SMALL = 4  # molecules of up to this many heavy atoms take an experimental or a DFT structure


def embed(mol):
    """Explicit-hydrogen conformers: ETKDG, or (where distance geometry fails, as for SF6) a single-centre
    start with the ligands spread over a sphere, which the optimiser then shapes."""
    params = AllChem.ETKDGv3()
    params.randomSeed = SEED
    ids = list(AllChem.EmbedMultipleConfs(mol, CONFORMERS, params))
    if ids:
        return ids
    centre = max(mol.GetAtoms(), key=lambda a: a.GetDegree())
    if centre.GetDegree() != mol.GetNumAtoms() - 1:
        raise RuntimeError(f"{Chem.MolToSmiles(mol)}: no conformer and not a single-centre molecule")
    conf = Chem.Conformer(mol.GetNumAtoms())
    others = [a.GetIdx() for a in mol.GetAtoms() if a.GetIdx() != centre.GetIdx()]
    golden = math.pi * (3 - math.sqrt(5))
    for k, i in enumerate(others):
        y = 1 - 2 * (k + 0.5) / len(others)
        r = math.sqrt(1 - y * y)
        conf.SetAtomPosition(i, (1.6 * r * math.cos(golden * k), 1.6 * y, 1.6 * r * math.sin(golden * k)))
    return [mol.AddConformer(conf, assignId=True)]


def run_xtb(mol, conf_id, name):
    """Optimises one conformer with GFN2-xTB (tight), single-threaded so that the result repeats."""
    work = tempfile.mkdtemp(prefix="dipole-xtb-")
    try:
        conf = mol.GetConformer(conf_id)
        with open(os.path.join(work, "in.xyz"), "w") as f:
            f.write(f"{mol.GetNumAtoms()}\n{name}\n")
            for a in mol.GetAtoms():
                p = conf.GetAtomPosition(a.GetIdx())
                f.write(f"{a.GetSymbol()} {p.x:.6f} {p.y:.6f} {p.z:.6f}\n")
        args = ["xtb", "in.xyz", "--opt", "tight", "--gfn", "2", "--chrg", str(Chem.GetFormalCharge(mol))]
        if name in TORSIONS:
            atoms, value = TORSIONS[name]
            with open(os.path.join(work, "constrain.inp"), "w") as f:
                f.write("$constrain\n  force constant=5.0\n")
                f.write(f"  dihedral: {','.join(str(i + 1) for i in atoms)},{value}\n$end\n")
            args += ["--input", "constrain.inp"]
        env = dict(os.environ, OMP_NUM_THREADS="1", OMP_STACKSIZE="200M", MKL_NUM_THREADS="1")
        done = subprocess.run(args, cwd=work, capture_output=True, text=True, env=env)
        out = os.path.join(work, "xtbopt.xyz")
        if done.returncode != 0 or not os.path.exists(out):
            raise RuntimeError(f"xtb failed for {name}:\n{done.stdout[-2000:]}{done.stderr[-2000:]}")
        with open(out) as f:
            lines = f.read().splitlines()[2:2 + mol.GetNumAtoms()]
        for i, line in enumerate(lines):
            sym, x, y, z = line.split()[:4]
            if sym.capitalize() != mol.GetAtomWithIdx(i).GetSymbol():
                raise RuntimeError(f"xtb reordered the atoms of {name}")
            conf.SetAtomPosition(i, (float(x), float(y), float(z)))
    finally:
        shutil.rmtree(work, ignore_errors=True)


def build(name, smiles):
    """The molecule with explicit hydrogens and one conformer; the method used, in words."""
    mol = Chem.AddHs(Chem.MolFromSmiles(smiles))
    ids = embed(mol)
    steps = ["RDKit ETKDGv3 (seed %d)" % SEED]
    mmff = rdForceFieldHelpers.MMFFHasAllMoleculeParams(mol)
    best = ids[0]
    if mmff:
        props = rdForceFieldHelpers.MMFFGetMoleculeProperties(mol, mmffVariant="MMFF94")
        energies = []
        for cid in ids:
            ff = rdForceFieldHelpers.MMFFGetMoleculeForceField(mol, props, confId=cid)
            ff.Minimize(maxIts=20000)
            energies.append(ff.CalcEnergy())
        # Lowest energy first; conformers within 1e-6 kcal/mol count as one (the first embedded wins).
        best = min(range(len(ids)), key=lambda i: (round(energies[i], 6), i))
        best = ids[best]
        steps.append("MMFF94 (lowest of %d conformers)" % len(ids))
    if name in XTB or not mmff:
        if name in TORSIONS:
            atoms, value = TORSIONS[name]
            rdMolTransforms.SetDihedralDeg(mol.GetConformer(best), *atoms, value)
        run_xtb(mol, best, name)
        steps.append("GFN2-xTB" + (" (H-O-O-H held at %.1f deg)" % TORSIONS[name][1] if name in TORSIONS else ""))
    conf = Chem.Conformer(mol.GetConformer(best))
    keep = Chem.Mol(mol)
    keep.RemoveAllConformers()
    keep.AddConformer(conf, assignId=True)
    Chem.Kekulize(keep, clearAromaticFlags=True)  # bond orders as the file holds them
    if heavy_atoms(keep) <= SMALL:
        steps = [small_shape(keep, name)]
    return keep, ", ".join(steps)


def heavy_atoms(mol):
    return sum(1 for a in mol.GetAtoms() if a.GetAtomicNum() > 1)


def file_coordinates(mol):
    """The coordinates as the molecule file will hold them (4 decimals), read back from RDKit's own block."""
    lines = Chem.MolToMolBlock(mol, kekulize=True, includeStereo=False).splitlines()
    return [(float(l[0:10]), float(l[10:20]), float(l[20:30])) for l in lines[4:4 + mol.GetNumAtoms()]]


def symbols(mol):
    return [a.GetSymbol() for a in mol.GetAtoms()]


def charge(mol):
    return Chem.GetFormalCharge(mol)


def small_shape(mol, name):
    """Sets the structure of a molecule of up to SMALL heavy atoms: experimental, or B3LYP/def2-TZVP from the toolkit's
    shape (stored result, or psi4 under --compute). Answers the method in words."""
    conf = mol.GetConformer()
    if name in EXPERIMENTAL_SHAPES:
        points, reference = EXPERIMENTAL_SHAPES[name]
        if len(points) != mol.GetNumAtoms():
            raise ValueError(f"{name}: the experimental structure has {len(points)} atoms, the molecule {mol.GetNumAtoms()}")
        for i, p in enumerate(points):
            conf.SetAtomPosition(i, p)
        return "experimental structure: " + reference
    coords = stored(mol, "geometry", name)
    for i, p in enumerate(coords):
        conf.SetAtomPosition(i, p)
    return f"RDKit ETKDGv3 and MMFF94 or GFN2-xTB, then {dft.GEOMETRY_METHOD} (psi4)"


CACHE = dft.load_cache()
COMPUTE = False
USED = set()


def stored(mol, kind, name):
    """A DFT result for this molecule as the file holds it, from the cache, or computed under --compute."""
    syms, coords = symbols(mol), file_coordinates(mol)
    _, key = dft.job(kind, syms, coords, charge(mol))
    USED.add(key)
    if key not in CACHE:
        if not COMPUTE:
            raise RuntimeError(f"{name}: no stored {kind} result {key}; run with --compute (needs psi4)")
        print(f"psi4: {kind} of {name} ...", flush=True)
        result = dft.compute(kind, syms, coords, charge(mol))
        CACHE[key] = {"name": name, kind: result}
        dft.save_cache(CACHE)
    return CACHE[key][kind]


def dipole(mol, name):
    """(debye, vector in the file's axes from the negative towards the positive end, source, DFT vector)."""
    computed = stored(mol, "dipole", name)
    size = math.sqrt(sum(c * c for c in computed))
    if name in EXPERIMENTAL_DIPOLES:
        value, reference = EXPERIMENTAL_DIPOLES[name]
        if value == 0:
            return 0.0, [0.0, 0.0, 0.0], reference, computed
        if size < 1e-3:
            raise ValueError(f"{name}: DFT gives no direction for its experimental dipole")
        return value, [c / size * value for c in computed], "experiment: " + reference, computed
    return size, computed, f"{dft.DIPOLE_METHOD} (psi4) on this geometry", computed


def grade(debye):
    return "not polar" if debye < NOT_POLAR_BELOW else "slightly polar" if debye < SLIGHTLY_POLAR_BELOW else "polar"


# ---------------------------------------------------------------- polarity (the game's teaching model)

def conjugated_ring_bonds(mol):
    """Indices of the bonds inside a ring system that holds a double bond (benzene, pyridine, furan ...).
    Their electrons are shared round the ring, so which bonds a Kekule drawing makes double says nothing
    about their pull: each counts once, whatever the drawing makes it."""
    parent = list(range(mol.GetNumAtoms()))

    def find(x):
        while parent[x] != x:
            parent[x] = parent[parent[x]]
            x = parent[x]
        return x

    ring = [b for b in mol.GetBonds() if b.IsInRing()]
    for b in ring:
        parent[find(b.GetBeginAtomIdx())] = find(b.GetEndAtomIdx())
    double = {find(b.GetBeginAtomIdx()) for b in ring if order(b) == 2}
    return {b.GetIdx() for b in ring if find(b.GetBeginAtomIdx()) in double}


def order(bond):
    return {Chem.BondType.SINGLE: 1, Chem.BondType.DOUBLE: 2, Chem.BondType.TRIPLE: 3}[bond.GetBondType()]


def weight(bond, conjugated):
    return 1 if bond.GetIdx() in conjugated else order(bond)


def bond_label(mol, bond, conjugated):
    """C-Cl, O-H, C=O, H-F: the atom with more bonds first (the centre), else the less electronegative."""
    a, b = bond.GetBeginAtom(), bond.GetEndAtom()
    key = lambda x: (-x.GetDegree(), ELECTRONEGATIVITY[x.GetSymbol()])
    if key(b) < key(a):
        a, b = b, a
    n = 1 if bond.GetIdx() in conjugated else order(bond)
    if n == 3:
        return f"{a.GetSymbol()}-{b.GetSymbol()} triple"
    return f"{a.GetSymbol()}{'=' if n == 2 else '-'}{b.GetSymbol()}"


def polar_bonds(mol):
    out = []
    for bond in mol.GetBonds():
        ea = ELECTRONEGATIVITY[bond.GetBeginAtom().GetSymbol()]
        eb = ELECTRONEGATIVITY[bond.GetEndAtom().GetSymbol()]
        if abs(ea - eb) + 1e-4 >= POLAR_BOND:
            out.append(bond)
    return out


def net_dipole(mol):
    """Sum of bond dipoles, as the game computes it: each polar bond adds its electronegativity difference
    times its weight (its order, or 1 in a conjugated ring) along the bond, from its more electronegative
    (delta-minus) atom towards the other."""
    pos = mol.GetConformer().GetPositions()
    conjugated = conjugated_ring_bonds(mol)
    total = [0.0, 0.0, 0.0]
    for bond in polar_bonds(mol):
        i, j = bond.GetBeginAtomIdx(), bond.GetEndAtomIdx()
        ei = ELECTRONEGATIVITY[mol.GetAtomWithIdx(i).GetSymbol()]
        ej = ELECTRONEGATIVITY[mol.GetAtomWithIdx(j).GetSymbol()]
        neg, posi = (i, j) if ei > ej else (j, i)
        d = pos[posi] - pos[neg]
        n = math.sqrt(sum(c * c for c in d))
        for k in range(3):
            total[k] += abs(ei - ej) * weight(bond, conjugated) * d[k] / n
    return total


NUMBERS = {1: "one", 2: "two", 3: "three", 4: "four", 5: "five", 6: "six", 7: "seven", 8: "eight"}


def describe_polarity(mol, verdict):
    """A short reason in the words a student would use, for the verdict the molecule's dipole moment gives."""
    polar = verdict != "not polar"
    labels = {}
    conjugated = conjugated_ring_bonds(mol)
    for b in polar_bonds(mol):
        lab = bond_label(mol, b, conjugated)
        labels[lab] = labels.get(lab, 0) + 1
    kinds = sorted(labels, key=lambda k: (-labels[k], k))
    count = sum(labels.values())
    if not polar:
        if len(kinds) == 1:
            return f"the pulls of its {NUMBERS.get(count, count)} {kinds[0]} bonds cancel: its shape is symmetrical"
        return "the pulls of its polar bonds cancel: its shape is symmetrical"
    if verdict == "slightly polar":
        if count == 1:
            return f"its one polar bond, {kinds[0]}, is only weakly polar: a small pull from one end to the other"
        return "the pulls of its polar bonds nearly cancel: only a small pull one way is left"
    if count == 1:
        return f"its one polar bond, {kinds[0]}, gives it a positive end and a negative end"
    if len(kinds) == 1:
        return f"its {NUMBERS.get(count, count)} {kinds[0]} pulls do not cancel: together they pull one way"
    names = ", ".join(kinds[:-1]) + " and " + kinds[-1]
    return f"its polar {names} bonds do not cancel: together they pull one way"


# ---------------------------------------------------------------- writing

def number(v, places):
    s = f"{v:.{places}f}"
    return s[1:] if s.startswith("-") and float(s) == 0 else s


def record(mol, name, formula, smiles, fact, reason, set_no, entry, method, moment):
    block = Chem.MolToMolBlock(mol, kekulize=True, includeStereo=False)
    lines = block.splitlines()
    lines[0] = name
    lines[1] = "  Dipole            3D"  # program name in columns 3-10, the dimensions in 21-22
    lines[2] = "scripts/generate_molecules.py"
    debye, vector, source, _ = moment
    fields = [("LEVEL_SET", str(set_no)), ("ENTRY", str(entry)), ("FORMULA", formula), ("FACT", fact),
              ("POLARITY", reason), ("DIPOLE", number(debye, 3)),
              ("DIPOLE_VECTOR", " ".join(number(c, 3) for c in vector)), ("DIPOLE_SOURCE", source),
              ("SMILES", smiles), ("SHAPE", method)]
    out = "\n".join(lines) + "\n"
    for key, value in fields:
        out += f">  <{key}>\n{value}\n\n"
    return out + "$$$$\n"


MAX_TEXT = 200  # the game's MoleculeFiles.MaxTextLength: two lines of the fact card
MAX_FACT = 140  # a fact is one short sentence (the catalogue's tests hold it to this)


def check_text(s, what):
    if any(ord(c) < 32 or ord(c) > 126 for c in s):
        raise ValueError(f"{what} is not plain ASCII: {s!r}")
    if len(s) > MAX_TEXT:
        raise ValueError(f"{what} is {len(s)} characters long; the game shows at most {MAX_TEXT}")


def generate(out_dir, report=False):
    os.makedirs(out_dir, exist_ok=True)
    summary = []
    for s, molecules in enumerate(SETS, start=1):
        if len(molecules) != 10:
            raise ValueError(f"set {s} holds {len(molecules)} molecules")
        text = ""
        for entry, (name, formula, smiles, fact, reason) in enumerate(molecules):
            mol, method = build(name, smiles)
            net = net_dipole(mol)
            size = math.sqrt(sum(c * c for c in net))
            moment = dipole(mol, name)
            verdict = grade(moment[0])
            reason = reason or describe_polarity(mol, verdict)
            for what, t in (("fact", fact), ("reason", reason), ("name", name), ("source", moment[2])):
                check_text(t, f"{name}: {what}")
            if len(fact) > MAX_FACT:
                raise ValueError(f"{name}: the fact is {len(fact)} characters long; at most {MAX_FACT}")
            text += record(mol, name, formula, smiles, fact, reason, s, entry, method, moment)
            summary.append((s, entry, name, verdict, size, method, mol, moment))
        with open(os.path.join(out_dir, f"level{s}.sdf"), "w", newline="\n") as f:
            f.write(text)
    if report:
        print_report(summary)
    return summary


# The structures the note compares with experiment: (name, label, kind, atoms by index, experimental value).
GEOMETRY_CHECKS = [
    ("Hydrogen fluoride", "H-F", "r", (0, 1), 0.9168), ("Hydrogen chloride", "H-Cl", "r", (0, 1), 1.2746),
    ("Water", "O-H", "r", (0, 1), 0.9578), ("Water", "H-O-H", "a", (1, 0, 2), 104.48),
    ("Ammonia", "N-H", "r", (0, 1), 1.012), ("Ammonia", "H-N-H", "a", (1, 0, 2), 106.7),
    ("Hydrogen peroxide", "O-O", "r", (0, 1), 1.464), ("Hydrogen peroxide", "O-H", "r", (0, 2), 0.967),
    ("Hydrogen peroxide", "O-O-H", "a", (1, 0, 2), 99.4), ("Hydrogen peroxide", "H-O-O-H", "d", (2, 0, 1, 3), 111.5),
    ("Sulfur dioxide", "S=O", "r", (0, 1), 1.4308), ("Sulfur dioxide", "O-S-O", "a", (0, 1, 2), 119.33),
    ("Oxygen difluoride", "O-F", "r", (0, 1), 1.4053), ("Oxygen difluoride", "F-O-F", "a", (0, 1, 2), 103.07),
    ("Hypochlorous acid", "O-H", "r", (0, 2), 0.9643), ("Hypochlorous acid", "O-Cl", "r", (0, 1), 1.6891),
    ("Hypochlorous acid", "H-O-Cl", "a", (2, 0, 1), 102.96),
    ("Nitrogen trifluoride", "N-F", "r", (1, 0), 1.365), ("Nitrogen trifluoride", "F-N-F", "a", (0, 1, 2), 102.37),
    ("Phosphorus trichloride", "P-Cl", "r", (1, 0), 2.043), ("Phosphorus trichloride", "Cl-P-Cl", "a", (0, 1, 2), 100.1),
    ("Hydrogen cyanide", "C-H", "r", (0, 2), 1.0655), ("Hydrogen cyanide", "C-N", "r", (0, 1), 1.1532),
    ("Carbon dioxide", "C=O", "r", (0, 1), 1.1600), ("Carbon dioxide", "O-C-O", "a", (0, 1, 2), 180.0),
]


def measure(mol, kind, atoms):
    conf = mol.GetConformer()
    if kind == "r":
        return rdMolTransforms.GetBondLength(conf, *atoms)
    if kind == "a":
        return rdMolTransforms.GetAngleDeg(conf, *atoms)
    return abs(rdMolTransforms.GetDihedralDeg(conf, *atoms))


def print_report(summary):
    print("| Set.entry | Molecule | Stored dipole (D) | Source | Verdict | Experiment (D) | B3LYP/def2-TZVP (D) |")
    print("|---|---|---|---|---|---|---|")
    for s, entry, name, verdict, size, method, mol, moment in summary:
        debye, _, source, computed = moment
        exp = EXPERIMENTAL_DIPOLES.get(name)
        dft_size = math.sqrt(sum(c * c for c in computed))
        where = "experiment" if exp and exp[0] > 0 else "symmetry" if exp else "DFT"
        print(f"| {s}.{entry} | {name} | {debye:.3f} | {where} | {verdict} | "
              f"{'%.3f' % exp[0] if exp else '-'} | {dft_size:.3f} |")
    pairs = [(EXPERIMENTAL_DIPOLES[row[2]][0], math.sqrt(sum(c * c for c in row[7][3])), row[2]) for row in summary
             if EXPERIMENTAL_DIPOLES.get(row[2], (0,))[0] > 0]
    errors = [d - e for e, d, _ in pairs]
    worst = max(pairs, key=lambda p: abs(p[1] - p[0]))
    print()
    print(f"{dft.DIPOLE_METHOD} against experiment, {len(pairs)} molecules: mean error {sum(errors) / len(errors):+.3f} D, "
          f"mean absolute error {sum(abs(x) for x in errors) / len(errors):.3f} D, largest {worst[2]} "
          f"({worst[1]:.3f} against {worst[0]:.3f} D); same grade in "
          f"{sum(grade(d) == grade(e) for e, d, _ in pairs)} of {len(pairs)}")
    print()
    by_name = {row[2]: row[6] for row in summary}
    print("| Molecule | Coordinate | File | Experiment |")
    print("|---|---|---|---|")
    for name, label, kind, atoms, expected in GEOMETRY_CHECKS:
        unit = " A" if kind == "r" else " deg"
        print(f"| {name} | {label} | {measure(by_name[name], kind, atoms):.4f}{unit} | {expected}{unit} |")


def main(argv):
    global COMPUTE
    COMPUTE = "--compute" in argv
    if "--check" in argv:
        tmp = tempfile.mkdtemp(prefix="dipole-molecules-")
        try:
            generate(tmp)
            stale = []
            for s in range(1, len(SETS) + 1):
                name = f"level{s}.sdf"
                with open(os.path.join(tmp, name)) as a:
                    new = a.read()
                try:
                    with open(os.path.join(OUT_DIR, name)) as b:
                        old = b.read()
                except FileNotFoundError:
                    old = None
                if new != old:
                    stale.append(name)
            if stale:
                print("not what the generator makes: " + ", ".join(stale))
                return 1
            print("the molecule files are up to date")
            return 0
        finally:
            shutil.rmtree(tmp, ignore_errors=True)
    generate(OUT_DIR, report="--report" in argv)
    stale = set(CACHE) - USED
    if stale:  # results of inputs the molecules no longer have
        for key in stale:
            del CACHE[key]
        dft.save_cache(CACHE)
        print(f"dropped {len(stale)} stored DFT results no molecule uses")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
