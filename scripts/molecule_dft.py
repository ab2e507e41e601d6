"""DFT for the molecule generator: dipole moments and small-molecule geometries from psi4, stored in a cache.

A computation is named by the SHA-256 of its input (method, basis, charge and the coordinates as the molecule
file writes them, to 4 decimals), so a stored result stands in for the computation only while its input is
unchanged; generate_molecules.py --check never computes, it reads scripts/molecule_dft.json.

Needs Debian's psi4 (apt-get install psi4); the generator runs it with --compute.
"""

import hashlib
import json
import os
import re
import shutil
import subprocess
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
CACHE = os.path.join(HERE, "molecule_dft.json")

FUNCTIONAL = "b3lyp"
# One method for both: the dipole is computed on the geometry the same method optimised, where it optimised one.
DIPOLE_BASIS = "def2-tzvp"
GEOMETRY_BASIS = "def2-tzvp"
DIPOLE_METHOD = "B3LYP/def2-TZVP"
GEOMETRY_METHOD = "B3LYP/def2-TZVP"


def coordinate(v):
    """A coordinate as the molecule file writes it; -0.0000 is 0.0000."""
    s = f"{v:.4f}"
    return "0.0000" if s == "-0.0000" else s


def geometry_text(symbols, coords, charge):
    lines = [f"{charge} 1"]
    lines += [f"{s} {coordinate(x)} {coordinate(y)} {coordinate(z)}" for s, (x, y, z) in zip(symbols, coords)]
    return "\n".join(lines)


def job(kind, symbols, coords, charge):
    """The computation's input text and its key (kind is "dipole" or "geometry")."""
    basis = DIPOLE_BASIS if kind == "dipole" else GEOMETRY_BASIS
    text = f"{kind} {FUNCTIONAL}/{basis}\n{geometry_text(symbols, coords, charge)}\n"
    return text, hashlib.sha256(text.encode("ascii")).hexdigest()[:20]


def load_cache():
    try:
        with open(CACHE) as f:
            return json.load(f)
    except FileNotFoundError:
        return {}


def save_cache(cache):
    tmp = CACHE + ".tmp"
    with open(tmp, "w", newline="\n") as f:
        json.dump(cache, f, indent=1, sort_keys=True)
        f.write("\n")
    os.replace(tmp, CACHE)


def psi4_input(kind, symbols, coords, charge, threads, cartesian=False):
    basis = DIPOLE_BASIS if kind == "dipole" else GEOMETRY_BASIS
    geo = geometry_text(symbols, coords, charge)
    if kind == "dipole":
        run = ("e, wfn = energy('%s', return_wfn=True)\n"
               "print_out('DIPOLE_D %%.6f %%.6f %%.6f\\n' %% (variable('SCF DIPOLE X'), variable('SCF DIPOLE Y'),"
               " variable('SCF DIPOLE Z')))\n" % FUNCTIONAL)
    else:
        run = ("set geom_maxiter 200\n" + ("set opt_coordinates cartesian\n" if cartesian else "") +
               "e, wfn = optimize('%s', return_wfn=True)\n"
               "g = wfn.molecule()\ng.update_geometry()\n"
               "for i in range(g.natom()):\n"
               "    print_out('ATOM_A %%s %%.6f %%.6f %%.6f\\n' %% (g.symbol(i), g.x(i) * psi_bohr2angstroms,"
               " g.y(i) * psi_bohr2angstroms, g.z(i) * psi_bohr2angstroms))\n" % FUNCTIONAL)
    return (f"memory 3 GB\nset_num_threads({threads})\nmolecule m {{\n{geo}\nsymmetry c1\nno_reorient\nno_com\n"
            f"units angstrom\n}}\nset basis {basis}\nset scf_type df\nset d_convergence 1e-8\n"
            f"set e_convergence 1e-8\n{run}")


def compute(kind, symbols, coords, charge, threads=2):
    """Runs psi4; the dipole vector in debye (psi4's sign: from the negative to the positive charge), or the
    optimised coordinates in angstrom. An optimisation whose internal coordinates break down (psi4 1.3's optimiser
    does on flat three-bond centres such as formaldehyde's carbon) is run again in Cartesian coordinates."""
    try:
        return run_psi4(kind, symbols, coords, charge, threads, False)
    except RuntimeError:
        if kind == "dipole":
            raise
        return run_psi4(kind, symbols, coords, charge, threads, True)


def run_psi4(kind, symbols, coords, charge, threads, cartesian):
    work = tempfile.mkdtemp(prefix="dipole-psi4-")
    try:
        with open(os.path.join(work, "in.dat"), "w") as f:
            f.write(psi4_input(kind, symbols, coords, charge, threads, cartesian))
        env = dict(os.environ, OMP_NUM_THREADS=str(threads), MKL_NUM_THREADS=str(threads))
        done = subprocess.run(["psi4", "in.dat", "out.dat", "-n", str(threads)], cwd=work, capture_output=True,
                              text=True, env=env)
        out = open(os.path.join(work, "out.dat")).read() if os.path.exists(os.path.join(work, "out.dat")) else ""
        if kind == "dipole":
            m = re.search(r"^DIPOLE_D (\S+) (\S+) (\S+)$", out, re.M)
            if done.returncode != 0 or not m:
                raise RuntimeError(f"psi4 failed:\n{out[-3000:]}{done.stderr[-2000:]}")
            return [float(m.group(i)) for i in (1, 2, 3)]
        atoms = re.findall(r"^ATOM_A (\S+) (\S+) (\S+) (\S+)$", out, re.M)
        if done.returncode != 0 or len(atoms) != len(symbols):
            raise RuntimeError(f"psi4 failed:\n{out[-3000:]}{done.stderr[-2000:]}")
        for (s, *_), want in zip(atoms, symbols):
            if s.capitalize() != want:
                raise RuntimeError("psi4 reordered the atoms")
        return [[float(x), float(y), float(z)] for _, x, y, z in atoms]
    finally:
        shutil.rmtree(work, ignore_errors=True)
