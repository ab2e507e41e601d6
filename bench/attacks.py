#!/usr/bin/env python3
"""Tries to break the real game from outside and counts what held.

Runs the built game (game/bin/Release/net10.0/Dipole.dll) headless against damaged and special files in its data
folder and beside it, kills it in the middle of writes, starts two copies on one folder, gives it full and read-only
folders (these two need root, for a small tmpfs and a read-only bind mount), and starts it again and again under
xvfb-run. Prints one table row per attack: tries, handled, failures. Nothing here is part of the test run.

    python3 bench/attacks.py [--only NAME] [--starts 200]
"""
import argparse, json, os, random, shutil, signal, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
BUILD = os.path.join(ROOT, "game", "bin", "Release", "net10.0")
WORK = tempfile.mkdtemp(prefix="dipole-attacks-")
rows = []


def game_copy():
    """A private copy of the build, so dipole.json can be damaged without touching the shared one."""
    dst = os.path.join(WORK, "game")
    if not os.path.isdir(dst):
        shutil.copytree(BUILD, dst)
    return os.path.join(dst, "Dipole.dll")


def run(dll, data, *extra, timeout=60, env=None):
    args = ["dotnet", dll, "--headless", "--data-dir", data, "--frames", "120", *extra]
    e = dict(os.environ)
    e.pop("DISPLAY", None)
    if env:
        e.update(env)
    try:
        p = subprocess.run(args, capture_output=True, text=True, timeout=timeout, env=e)
        return p.returncode, p.stdout + p.stderr
    except subprocess.TimeoutExpired:
        return "hang", ""


def log_of(data):
    try:
        with open(os.path.join(data, "dipole.log"), encoding="utf-8", errors="replace") as f:
            return f.read()
    except OSError:
        return ""


def variants(good: bytes):
    """Truncations, single-byte flips, other encodings, then special files (as names)."""
    out = []
    for n in sorted(set([0, 1, 2, len(good) // 3, len(good) // 2, len(good) - 2, len(good) - 1] + random.Random(1).sample(range(1, len(good)), 13))):
        out.append(("truncation", good[:n]))
    rnd = random.Random(2)
    for _ in range(30):
        b = bytearray(good)
        i = rnd.randrange(len(b))
        b[i] ^= 1 << rnd.randrange(8)
        out.append(("flip", bytes(b)))
    text = good.decode("utf-8", errors="replace")
    out.append(("encoding", text.replace("S17", "Zoë").encode("latin-1", errors="replace")))
    out.append(("encoding", text.encode("utf-16")))
    out.append(("encoding", text.replace("S17", "a\\ud800b").encode()))
    out.append(("encoding", good.replace(b"S17", b"a\xed\xa0\x80b")))
    out.append(("encoding", b"\xef\xbb\xbf" + good.replace(b"S17", b"Zo\xeb")))
    for special in ("fifo", "/dev/zero", "/dev/null", "/dev/urandom", "folder", "dangling"):
        out.append(("special", special))
    return out


def place(path, content):
    if os.path.lexists(path):
        if os.path.isdir(path) and not os.path.islink(path):
            shutil.rmtree(path)
        else:
            os.remove(path)
    if isinstance(content, bytes):
        with open(path, "wb") as f:
            f.write(content)
    elif content == "fifo":
        os.mkfifo(path)
    elif content == "folder":
        os.mkdir(path)
    elif content == "dangling":
        os.symlink(path + ".nowhere", path)
    else:
        os.symlink(content, path)


def attack_files(name, filename, good, in_build=False):
    dll = game_copy()
    counts = {}
    failures = []
    for kind, content in variants(good):
        data = tempfile.mkdtemp(dir=WORK)
        target = os.path.join(os.path.dirname(dll), "dipole.json") if in_build else os.path.join(data, filename)
        place(target, content)
        code, out = run(dll, data, timeout=40)
        ok = code == 0 and "Unhandled" not in out and "stopped after 120 frames" in log_of(data)
        c = counts.setdefault(kind, [0, 0])
        c[0] += 1
        c[1] += ok
        if not ok:
            failures.append(f"{kind}: exit {code} {out.strip().splitlines()[-1] if out.strip() else ''}"[:160])
        if in_build:
            place(target, good)
    for kind, (tries, handled) in counts.items():
        rows.append((f"{name}: {kind}", tries, handled, [f for f in failures if f.startswith(kind)][:2]))


def good_files():
    data = tempfile.mkdtemp(dir=WORK)
    with open(os.path.join(data, "settings.json"), "w") as f:
        json.dump({"Player_ID": {"t": "text", "v": "S17"}, "Score": {"t": "int", "v": 650}, "TutorialComplete": {"t": "int", "v": 1}, "MusicVolume": {"t": "float", "v": 0.5}}, f, indent=2)
    run(game_copy(), data)
    with open(os.path.join(data, "settings.json"), "rb") as f:
        settings = f.read()
    with open(os.path.join(data, "savedGame.tsm"), "rb") as f:
        save = f.read()
    with open(os.path.join(BUILD, "dipole.json"), "rb") as f:
        config = f.read().replace(b'"GameId": "GAMEID"', b'"GameId": "S17"')
    return settings, save, config


def attack_kills(tries=100):
    """Kills the game at random moments while it writes settings and the save file; the next start must read them."""
    dll = game_copy()
    handled = 0
    failures = []
    data = tempfile.mkdtemp(dir=WORK)
    rnd = random.Random(3)
    for i in range(tries):
        p = subprocess.Popen(["dotnet", dll, "--headless", "--autoplay", "--seed", str(i), "--data-dir", data, "--frames", "10000000"],
                             stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env={k: v for k, v in os.environ.items() if k != "DISPLAY"})
        time.sleep(0.4 + rnd.random() * 2.5)
        p.send_signal(signal.SIGKILL)
        p.wait()
        code, out = run(dll, data, timeout=40)
        log = log_of(data)
        ok = code == 0 and "damaged" not in log and "Could not load" not in log
        handled += ok
        if not ok:
            failures.append(f"exit {code}: {[l for l in log.splitlines() if 'damaged' in l or 'Could not' in l][:1]}")
    rows.append(("kills during writes (settings, save)", tries, handled, failures[:2]))


def attack_two_copies(tries=10):
    dll = game_copy()
    handled = 0
    failures = []
    for i in range(tries):
        data = tempfile.mkdtemp(dir=WORK)
        first = subprocess.Popen(["dotnet", dll, "--headless", "--data-dir", data, "--frames", "100000000"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        for _ in range(600):
            if " starting; data folder " in log_of(data) and os.path.exists(os.path.join(data, "savedGame.tsm")):
                break
            time.sleep(0.05)
        before = sorted(os.listdir(data))
        code, out = run(dll, data, timeout=40)
        after = sorted(os.listdir(data))
        ok = code == 4 and "already running" in out and before == after and not os.path.exists(os.path.join(data, "dipole.prev.log"))
        first.kill()
        first.wait()
        handled += ok
        if not ok:
            failures.append(f"exit {code}, files {before} -> {after}")
    rows.append(("two copies on one data folder", tries, handled, failures[:2]))


def attack_folders():
    if os.geteuid() != 0:
        rows.append(("full / read-only data folder", 0, 0, ["needs root (tmpfs and bind mounts)"]))
        return
    dll = game_copy()
    settings, save, _ = good_files()
    # Full: a 256 KB tmpfs filled to the last byte after the files are in.
    handled = tries = 0
    failures = []
    for fill in ("full before start", "full after start"):
        tries += 1
        mnt = tempfile.mkdtemp(dir=WORK)
        subprocess.run(["mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", mnt], check=True)
        try:
            with open(os.path.join(mnt, "settings.json"), "wb") as f:
                f.write(settings)
            if fill == "full before start":
                subprocess.run(["dd", "if=/dev/zero", f"of={mnt}/filler", "bs=4k"], capture_output=True)
                code, out = run(dll, mnt, timeout=60)
            else:
                p = subprocess.Popen(["dotnet", dll, "--headless", "--autoplay", "--data-dir", mnt, "--frames", "20000"], stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
                time.sleep(1.5)
                subprocess.run(["dd", "if=/dev/zero", f"of={mnt}/filler", "bs=4k"], capture_output=True)
                out = p.communicate(timeout=120)[0]
                code = p.returncode
            left = [n for n in os.listdir(mnt) if n.endswith(".tmp")]
            ok = code == 0 and not left and "Unhandled" not in out
            handled += ok
            if not ok:
                failures.append(f"{fill}: exit {code}, left {left}")
        finally:
            subprocess.run(["umount", "-l", mnt])
    rows.append(("full data folder (tmpfs)", tries, handled, failures[:2]))

    # Read-only: the student's files are there and readable; the folder cannot be written.
    tries = handled = 0
    failures = []
    for variant in ("settings and save", "settings only", "empty folder"):
        tries += 1
        src = tempfile.mkdtemp(dir=WORK)
        if variant != "empty folder":
            with open(os.path.join(src, "settings.json"), "wb") as f:
                f.write(settings)
        if variant == "settings and save":
            with open(os.path.join(src, "savedGame.tsm"), "wb") as f:
                f.write(save)
        before = sorted(os.listdir(src))
        subprocess.run(["mount", "--bind", "-o", "ro", src, src], check=True)
        try:
            code, out = run(dll, src, "--verbose", timeout=60)
        finally:
            subprocess.run(["umount", src])
        after = sorted(os.listdir(src))
        fallback_log = ""
        for line in out.splitlines():
            if "the log is written to" in line:
                folder = line.split("the log is written to '")[-1].split("'")[0]
                fallback_log = log_of(folder)
        read_ok = variant == "empty folder" or "Player Name = S17" in out
        ok = code == 0 and before == after and read_ok and "cannot be written" in fallback_log
        handled += ok
        if not ok:
            failures.append(f"{variant}: exit {code}, read {read_ok}, files {before}->{after}, reason in kept log {'cannot be written' in fallback_log}")
    rows.append(("read-only data folder (bind mount)", tries, handled, failures[:2]))


def attack_starts(starts=200, parallel=8):
    """Starts under xvfb-run -a, several at once (as the test run does); counts crashes (a signal) apart from the races of xvfb-run itself."""
    crashes = clean = other = 0
    notes = []
    pending = []
    i = 0
    while i < starts or pending:
        while i < starts and len(pending) < parallel:
            data = tempfile.mkdtemp(dir=WORK)
            p = subprocess.Popen(["xvfb-run", "-a", "-s", "-screen 0 640x480x24", "dotnet", os.path.join(BUILD, "Dipole.dll"), "--frames", "30", "--data-dir", data],
                                 stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
            pending.append(p)
            i += 1
        p = pending.pop(0)
        out = p.communicate(timeout=180)[0]
        code = p.returncode
        if code == 0:
            clean += 1
        elif code >= 128 or code < 0 or "Segmentation" in out:
            crashes += 1
            notes.append(f"exit {code}: {out.strip().splitlines()[-1] if out.strip() else ''}"[:160])
        else:
            other += 1
            notes.append(f"exit {code} (xvfb-run: {out.strip().splitlines()[-1] if out.strip() else ''})"[:160])
    rows.append((f"starts under xvfb-run -a, {parallel} at a time", starts, starts - crashes, notes[:3] + [f"clean {clean}, crashes {crashes}, clear exits of another kind {other}"]))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--only")
    ap.add_argument("--starts", type=int, default=200)
    a = ap.parse_args()
    settings, save, config = good_files()
    attacks = {
        "settings": lambda: attack_files("settings.json", "settings.json", settings),
        "save": lambda: attack_files("savedGame.tsm", "savedGame.tsm", save),
        "config": lambda: attack_files("dipole.json", "dipole.json", config, in_build=True),
        "kills": attack_kills,
        "copies": attack_two_copies,
        "folders": attack_folders,
        "starts": lambda: attack_starts(a.starts),
    }
    for name, f in attacks.items():
        if a.only and a.only != name:
            continue
        f()
    print(f"{'attack':48} {'tries':>6} {'handled':>8} failures")
    for name, tries, handled, fails in rows:
        print(f"{name:48} {tries:6} {handled:8} {tries - handled}  {'; '.join(fails)}")
    shutil.rmtree(WORK, ignore_errors=True)


if __name__ == "__main__":
    main()
