"""The game side of the probe: the built game started, damaged, doubled, locked, killed and served badly."""
import concurrent.futures, hashlib, json, os, random, shutil, signal, subprocess, time

import kit
from stub import GameDataStub, record_id

FRAMES_DONE = "stopped after"


def settings_file(data, player="S17"):
    with open(os.path.join(data, "settings.json"), "w") as f:
        json.dump({"Player_ID": {"t": "text", "v": player}, "TutorialComplete": {"t": "int", "v": 1},
                   "Score": {"t": "int", "v": 650}, "MusicVolume": {"t": "float", "v": 0.5}}, f, indent=2)


def game_args(data, *extra, dll=None, url=None):
    args = ["dotnet", dll or kit.GAME_DLL, "--data-dir", data, *extra]
    if url:
        args += ["--game-data-url", url]
    return args


def headless(data, *extra, timeout=60, dll=None, url=None):
    return kit.run(game_args(data, "--headless", *extra, dll=dll, url=url), timeout, env={"DISPLAY": None, "WAYLAND_DISPLAY": None})


def windowed(data, *extra, timeout=90, env=None, url=None):
    return kit.run(kit.XVFB + game_args(data, *extra, url=url), timeout, env=env)


def log_of(data):
    return kit.read(os.path.join(data, "dipole.log"))


def signal_death(code):
    return code == "hang" or code < 0 or code >= 128


def outbox_records(data):
    """The bodies waiting in the outbox: whole record files, and temporary files that hold a whole JSON text."""
    box = os.path.join(data, "outbox")
    bodies = {}
    if not os.path.isdir(box):
        return bodies
    for name in os.listdir(box):
        text = kit.read(os.path.join(box, name))
        if ".record" not in name:
            continue
        if not name.endswith(".record"):
            try:
                json.loads(text)
            except ValueError:
                continue  # a write cut part-way: nothing whole to send
        bodies[record_id(text)] = text
    return bodies


def flush_outbox(data, stub, expected_ids, seconds=45):
    """Starts the game on its menu until the stub holds every expected record or the time is up."""
    p = kit.start(game_args(data, "--headless", "--frames", "100000000", url=stub.url), env={"DISPLAY": None})
    try:
        kit.wait_for(lambda: expected_ids <= {record_id(b) for b in stub.stored}, seconds, step=0.2)
        time.sleep(0.5)  # a second delivery of one record, were there one, would come now
    finally:
        kit.stop(p)


def deliveries(stub, ids, bodies):
    """(every id stored exactly once, every try of an id sent the same bytes, text of what differed)."""
    stored = [record_id(b) for b in stub.stored]
    counts = {i: stored.count(i) for i in ids}
    once = all(c == 1 for c in counts.values())
    changed = [i for i in ids for a, b in stub.tries if record_id(b) == i and bodies.get(i) is not None and b != bodies[i]]
    extra = [i for i in set(stored) if i not in ids]
    bad = {i[:8]: c for i, c in counts.items() if c != 1}
    return once and not changed and not extra, f"stored once {sum(1 for c in counts.values() if c == 1)}/{len(ids)}" + \
        (f", not once {bad}" if bad else "") + (f", changed {len(changed)}" if changed else "") + (f", unknown {len(extra)}" if extra else "")


# ---- the rows ----

def starts_under_xvfb(t, starts=24, parallel=6):
    codes = []

    def one(_):
        return windowed(kit.folder(), "--frames", "30", timeout=120)

    with concurrent.futures.ThreadPoolExecutor(parallel) as pool:
        for code, out in pool.map(one, range(starts)):
            codes.append((code, kit.last_line(out)))
    bad = [c for c in codes if c[0] != 0]
    t.check("G1 starts", f"{starts} starts under xvfb-run -a, {parallel} at a time, --frames 30", "every one exits 0, none by a signal",
            not bad, f"{starts - len(bad)}/{starts} exit 0" + (f"; {bad[:2]}" if bad else ""))


def old_opengl(t):
    results = []
    for version in ("2.1", "3.0"):
        code, out = windowed(kit.folder(), "--frames", "30", env={"MESA_GL_VERSION_OVERRIDE": version}, timeout=90)
        results.append((version, code, "OpenGL 3.3" in out))
    ok = all(code == 3 and said for _, code, said in results)
    t.check("G2 old OpenGL", "MESA_GL_VERSION_OVERRIDE=2.1 and =3.0 under xvfb-run", "exit 3 with a message naming OpenGL 3.3",
            ok, "; ".join(f"GL {v}: exit {c}, message {'yes' if s else 'no'}" for v, c, s in results))


def no_display(t):
    code, out = kit.run(game_args(kit.folder(), "--frames", "30"), 60, env={"DISPLAY": None, "WAYLAND_DISPLAY": None})
    t.check("G3 no display", "DISPLAY unset, no --headless", "exit 3 with a message", code == 3 and "display" in out.lower(),
            f"exit {code}: " + next((l for l in out.splitlines() if l.startswith("dipole:")), kit.last_line(out))[:120])


def free_display():
    for n in range(140, 400):
        if not os.path.exists(f"/tmp/.X11-unix/X{n}") and not os.path.exists(f"/tmp/.X{n}-lock"):
            return n
    raise RuntimeError("no free display number")


def xvfb_killed(t, tries=3):
    results = []
    for i in range(tries):
        n = free_display()
        x = kit.start(["Xvfb", f":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
        try:
            kit.wait_for(lambda: os.path.exists(f"/tmp/.X11-unix/X{n}"), 10)
            data = kit.folder()
            g = kit.start(game_args(data, "--frames", "100000"), env={"DISPLAY": f":{n}"}, log=os.path.join(data, "out.txt"))
            kit.wait_for(lambda: "First frame drawn" in log_of(data), 30)
            time.sleep(0.3 + i * 0.7)
            kit.stop(x, sig=9)
            try:
                g.wait(timeout=30)
            except subprocess.TimeoutExpired:
                pass
            code = "hang" if g.poll() is None else g.returncode
            kit.stop(g, sig=9)
            results.append(code)
        finally:
            kit.stop(x, sig=9)
    ok = all(not signal_death(c) for c in results)
    t.check("G4 Xvfb killed", f"Xvfb killed (SIGKILL) {tries} times while the game draws", "the game ends by itself, never by a signal",
            ok, "exit codes " + ", ".join(str(c) for c in results))


def private_build():
    dst = os.path.join(kit.WORK, "build")
    if not os.path.isdir(dst):
        shutil.copytree(os.path.dirname(kit.GAME_DLL), dst)
    return os.path.join(dst, "Dipole.dll")


def damages(good):
    """A table of damages: (name, bytes or a special kind)."""
    half = good[: len(good) // 2]
    mid = bytearray(good)
    mid[len(mid) // 2] = 0xFF
    text = good.decode("utf-8", "replace")
    return [
        ("empty", b""), ("one byte", good[:1]), ("cut in half", half), ("cut before the end", good[:-2]),
        ("0xFF in the middle", bytes(mid)), ("Latin-1", text.replace("S17", "Zoë").encode("latin-1", "replace") if b"S17" in good else b"\xe9" + good),
        ("UTF-16", text.encode("utf-16")), ("lone surrogate (escaped)", good.replace(b"S17", b"a\\ud800b") if b"S17" in good else good + b"\\ud800"),
        ("lone surrogate (encoded)", b"a\xed\xa0\x80b" + good), ("BOM then Latin-1", b"\xef\xbb\xbf\xe9" + good),
        ("8 MB of zeros", b"\0" * (8 << 20)),
        ("fifo", "fifo"), ("link to /dev/zero", "/dev/zero"), ("link to /dev/urandom", "/dev/urandom"), ("a folder", "folder"), ("dangling link", "dangling"),
    ]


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


def damaged_files(t):
    # Good files first, made by the game itself.
    data = kit.folder()
    settings_file(data)
    headless(data, "--frames", "30")
    good = {"settings.json": kit.read(os.path.join(data, "settings.json"), True), "savedGame.tsm": kit.read(os.path.join(data, "savedGame.tsm"), True)}
    dll = private_build()
    config_path = os.path.join(os.path.dirname(dll), "dipole.json")
    good["dipole.json"] = kit.read(config_path, True).replace(b'"GameId": "GAMEID"', b'"GameId": "S17"')

    def one(job):
        name, (kind, content) = job
        data = kit.folder()
        settings_file(data)
        if name != "dipole.json":
            place(os.path.join(data, name), content)
            code, out = headless(data, "--frames", "120", timeout=40)
        else:
            code, out = None, None  # run below, one at a time, as the file is shared by the private build
        return name, kind, data, code, out

    jobs = [(n, d) for n in ("settings.json", "savedGame.tsm") for d in damages(good[n])]
    results = []
    with concurrent.futures.ThreadPoolExecutor(6) as pool:
        results = list(pool.map(one, jobs))
    for kind, content in damages(good["dipole.json"]):
        data = kit.folder()
        settings_file(data)
        place(config_path, content)
        code, out = headless(data, "--frames", "120", timeout=40, dll=dll)
        results.append(("dipole.json", kind, data, code, out))
    place(config_path, good["dipole.json"])

    by_file = {}
    for name, kind, data, code, out in results:
        log = log_of(data)
        lines = [l for l in log.splitlines() if (" WARN " in l or " ERROR " in l) and (name in l or ("save file" in l.lower() and name == "savedGame.tsm"))]
        ran = code == 0 and FRAMES_DONE in log and "Unhandled" not in out
        if kind == "dangling link":
            # A missing file is no damage; the link's target must not be made (the settings file's link is replaced).
            target = (os.path.join(data, name) if name != "dipole.json" else config_path) + ".nowhere"
            set_aside = not os.path.lexists(target)
            ok = ran and len(lines) <= 1 and set_aside
        else:
            set_aside = any(f.startswith(name + ".damaged") for f in os.listdir(data)) if name == "settings.json" else True
            ok = ran and len(lines) == 1 and set_aside
        by_file.setdefault(name, []).append((kind, ok, code, len(lines), set_aside))
    for name, rows in by_file.items():
        bad = [r for r in rows if not r[1]]
        aside = "set aside (settings.json.damaged-…)" if name == "settings.json" else "left in place or ignored"
        t.check(f"G5 damaged {name}", f"{len(rows)} damages: " + ", ".join(r[0] for r in rows),
                f"exit 0 after 120 frames, the file {aside}, exactly one warning line naming it (a dangling link: no line needed, its target never made)", not bad,
                f"{len(rows) - len(bad)}/{len(rows)} held" + ("; " + "; ".join(f"{k}: exit {c}, {n} lines, aside {a}" for k, _, c, n, a in bad[:4]) if bad else ""))


def copies(t, rounds=3):
    notes = []
    ok_all = True
    for r in range(rounds):
        for later in (1, 2):
            data = kit.folder()
            first = kit.start(game_args(data, "--headless", "--frames", "100000000"), env={"DISPLAY": None})
            try:
                kit.wait_for(lambda: os.path.exists(os.path.join(data, "dipole.lock")) and "starting; data folder" in log_of(data), 20)
                time.sleep(0.3)
                with concurrent.futures.ThreadPoolExecutor(later) as pool:
                    codes = [c for c, _ in pool.map(lambda _: headless(data, "--frames", "30", timeout=40), range(later))]
                alive = first.poll() is None
            finally:
                kit.stop(first)
            ok = all(c == 4 for c in codes) and alive
            ok_all &= ok
            if not ok or r == 0:
                notes.append(f"{later + 1} copies: later ones exit {codes}, first still running {alive}")
        # Three started at the same moment: one runs, two exit 4.
        data = kit.folder()
        with concurrent.futures.ThreadPoolExecutor(3) as pool:
            codes = sorted(str(c) for c, _ in pool.map(lambda _: headless(data, "--frames", "300", timeout=40), range(3)))
        ok = codes == ["0", "4", "4"]
        ok_all &= ok
        if not ok or r == 0:
            notes.append(f"3 at the same moment: exits {codes}")
    t.check("G6 copies", f"{rounds} rounds: a second copy, two more at once, three started together on one data folder",
            "the later copies exit 4; the first keeps running", ok_all, "; ".join(notes))


def read_only(t):
    notes = []
    ok_all = True
    for variant in ("settings", "empty"):
        data = kit.folder()
        if variant == "settings":
            settings_file(data)
        before = sorted(os.listdir(data))
        if subprocess.run(["chattr", "+i", data], capture_output=True).returncode != 0:
            t.skip("G7 read-only folder", "chattr +i on the data folder", "starts, reads, changes nothing", "chattr +i is refused here")
            return
        try:
            code, out = headless(data, "--frames", "120", "--verbose", timeout=40)
            # Two copies on the read-only folder: the second still exits 4 (the fallback folder's lock).
            first = kit.start(game_args(data, "--headless", "--frames", "100000000"), env={"DISPLAY": None})
            time.sleep(2.0)
            code2, _ = headless(data, "--frames", "30", timeout=40)
            kit.stop(first)
        finally:
            subprocess.run(["chattr", "-i", data], capture_output=True)
        after = sorted(os.listdir(data))
        read_ok = variant == "empty" or "Player Name = S17" in out
        notice = "cannot be written" in out
        ok = code == 0 and before == after and read_ok and notice and code2 == 4
        ok_all &= ok
        notes.append(f"{variant}: exit {code}, read {read_ok}, files unchanged {before == after}, notice {notice}, second copy exit {code2}")
    t.check("G7 read-only folder", "chattr +i on the data folder (with settings, empty); then two copies on it",
            "exit 0, settings read, nothing written, one notice; a second copy exits 4", ok_all, "; ".join(notes))


def kills_with_records(t, kills=25):
    data = kit.folder()
    settings_file(data)
    port = kit.free_port()  # nothing listens: every try is refused, so records wait
    url = f"http://127.0.0.1:{port}/gameData/add"
    rnd = random.Random(5)
    for i in range(kills + 4):
        if i % 5 == 4:
            headless(data, "--scene", "Game", "--frames", "3000", "--seed", str(i), url=url, timeout=40)
            continue
        p = kit.start(game_args(data, "--headless", "--scene", "Game", "--frames", "100000000", "--seed", str(i), url=url), env={"DISPLAY": None})
        time.sleep(0.5 + rnd.random() * 1.2)
        kit.stop(p, sig=9)
    waiting = outbox_records(data)
    ids = set(i for i in waiting if i)
    with GameDataStub(port) as stub:
        flush_outbox(data, stub, ids)
    ok, text = deliveries(stub, ids, waiting)
    left = os.listdir(os.path.join(data, "outbox")) if os.path.isdir(os.path.join(data, "outbox")) else []
    t.check("G8 kills, records waiting", f"{kills} SIGKILLs at random moments of play with the service down (and 4 whole runs), then a start with it up",
            "every waiting record sent at the next start, each once, unchanged; the outbox empty", ok and bool(ids) and not left,
            f"{len(ids)} waiting; {text}; left in the outbox {len(left)}")


def flaky_service(t):
    script = [500, 302, "hang", "reset", 401, 403, 404, 407]
    data = kit.folder()
    settings_file(data)
    port = kit.free_port()
    made = {}
    with GameDataStub(port, answers=script) as stub:
        for i in range(16):
            headless(data, "--scene", "Game", "--frames", "3000", "--seed", str(i), url=stub.url, timeout=40)
            made.update(outbox_records(data))
            for a, b in stub.tries:
                made.setdefault(record_id(b), b)
            if not stub.script and i >= len(script):
                break
        ids = set(i for i in made if i)
        flush_outbox(data, stub, ids)
    ok, text = deliveries(stub, ids, made)
    answered = [a for a, _ in stub.tries]
    t.check("G9 flaky service", "answers in turn: " + ", ".join(map(str, script)) + ", then 200; a game a start",
            "each record stored once, unchanged; none given up", ok and len(ids) >= 8 and not stub.script,
            f"{len(ids)} records, {len(answered)} tries; {text}")


def refused_record(t):
    data = kit.folder()
    port = kit.free_port()
    with GameDataStub(port, refuse=lambda b: '\\"playerID\\":\\"BAD' in b or '"playerID":"BAD' in b.replace('\\"', '"')) as stub:
        settings_file(data, "BAD")
        headless(data, "--scene", "Game", "--frames", "3000", url=stub.url, timeout=40)
        settings_file(data, "S17")
        headless(data, "--scene", "Game", "--frames", "3000", "--seed", "2", url=f"http://127.0.0.1:{kit.free_port()}/gameData/add", timeout=40)
        headless(data, "--scene", "Game", "--frames", "3000", "--seed", "3", url=f"http://127.0.0.1:{kit.free_port()}/gameData/add", timeout=40)
        waiting = outbox_records(data)
        good = {i for i, b in waiting.items() if i and "BAD" not in b}
        t0 = time.monotonic()
        flush_outbox(data, stub, good, seconds=60)
        took = time.monotonic() - t0
    ok, text = deliveries(stub, good, waiting)
    bad_tries = sum(1 for a, b in stub.tries if a == 500)
    t.check("G10 always-refused record", "the oldest record answered 500 at every try, two later records behind it, one start",
            "the later records are stored (each once) while the refused one waits", ok and len(good) == 2 and bad_tries >= 1,
            f"{text}; the refused one tried {bad_tries} times; {took:.0f} s")


def molecules_folder(t):
    notes = []
    ok_all = True
    for mode in ("headless", "window"):
        data = kit.folder()
        settings_file(data)
        mol = os.path.join(data, "molecules")
        os.mkdir(mol)
        os.mkfifo(os.path.join(mol, "pipe.sdf"))
        os.symlink("/dev/zero", os.path.join(mol, "zero.sdf"))
        if mode == "headless":
            code, out = headless(data, "--scene", "Game", "--frames", "1500", timeout=60)
        else:
            code, out = windowed(data, "--scene", "Game", "--frames", "300", timeout=90)
        log = log_of(data)
        played = FRAMES_DONE in log and ("Hit the player" in log or "moleculeName" in log)
        named = sum(1 for l in log.splitlines() if ("pipe.sdf" in l or "zero.sdf" in l) and (" WARN " in l or " ERROR " in l))
        ok = code == 0 and played and named >= 2
        ok_all &= ok
        notes.append(f"{mode}: exit {code}, played {played}, lines naming the two files {named}")
    t.check("G11 teachers' molecules", "molecules/ in the data folder holds a FIFO and a link to /dev/zero; the game scene, headless and in a window",
            "the game starts and plays; each file refused with a line", ok_all, "; ".join(notes))


def tree_digest(path):
    h = hashlib.sha256()
    for dirpath, dirnames, files in sorted(os.walk(path)):
        for f in sorted(files):
            p = os.path.join(dirpath, f)
            h.update(p.encode())
            h.update(kit.read(p, True))
    return h.hexdigest(), sorted(os.listdir(path))


def links_out(t):
    data = kit.folder()
    settings_file(data)
    outside = kit.folder("outside")
    with open(os.path.join(outside, "keep.txt"), "w") as f:
        f.write("the IT person's file\n")
    with open(os.path.join(outside, "20200101T000000.0000000-0000-deadbeef.record"), "w") as f:
        f.write('{"table":"x","data":"someone else\'s"}')
    before = tree_digest(outside)
    os.symlink(outside, os.path.join(data, "outbox"))
    lock_target = os.path.join(outside, "made-by-the-lock")
    os.symlink(lock_target, os.path.join(data, "dipole.lock"))
    port = kit.free_port()
    url = f"http://127.0.0.1:{port}/gameData/add"
    code, out = headless(data, "--scene", "Game", "--frames", "3000", url=url, timeout=40)
    code2, _ = headless(data, "--scene", "Game", "--frames", "3000", "--seed", "2", url=url, timeout=40)
    after = tree_digest(outside)
    box = os.path.join(data, "outbox")
    own = os.path.isdir(box) and not os.path.islink(box)
    records = len([n for n in os.listdir(box) if n.endswith(".record")]) if own else 0
    ok = code == 0 and code2 == 0 and before == after and not os.path.lexists(lock_target) and own and records == 2
    t.check("G12 links out", "outbox a link to an outside folder (with a record-named file), dipole.lock a dangling link into it; two games offline",
            "the outside untouched and no file made there; the outbox a folder of the game's own with the two records", ok,
            f"exits {code}/{code2}; outside unchanged {before == after}; lock target made {os.path.lexists(lock_target)}; own outbox {own} with {records} records")


def full_disk(t):
    if os.geteuid() != 0:
        t.skip("G13 full disk", "a small tmpfs as the data folder, filled mid-game", "records kept, written when space returns", "needs root to mount a tmpfs")
        return
    mnt = kit.folder("tmpfs")
    kit.MOUNTS.append(mnt)
    if subprocess.run(["mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", mnt], capture_output=True).returncode != 0:
        t.skip("G13 full disk", "a small tmpfs", "records kept, written when space returns", "mount -t tmpfs is refused here (the tests' file-in-the-way trick covers it)")
        return
    out_file = os.path.join(kit.WORK, "full-disk-out.txt")
    try:
        settings_file(mnt)
        port = kit.free_port()
        url = f"http://127.0.0.1:{port}/gameData/add"
        # A window paces the game at 60 frames a second: the player (seed 1, not moving) dies some 20 s in, when the
        # disk is full; the run goes on to 50 s, so that the space comes back well before the quit. (Without a seed
        # the player sometimes outlived a shorter run, and the record made at the quit itself found the disk still full.)
        g = kit.start(kit.XVFB + game_args(mnt, "--scene", "Game", "--frames", "3000", "--seed", "1", url=url), log=out_file)
        started = kit.wait_for(lambda: "First frame drawn" in log_of(mnt), 40)
        filler = os.path.join(mnt, "filler")
        subprocess.run(["dd", "if=/dev/zero", f"of={filler}", "bs=4k"], capture_output=True)
        kept = kit.wait_for(lambda: "outbox cannot be written" in kit.read(out_file), 65, step=0.2)
        os.remove(filler)  # space returns before the game quits
        at_quit = kit.wait_for(lambda: g.poll() is not None, 2)  # the record was made by the quit itself: no game ended before
        try:
            g.wait(timeout=100)
        except subprocess.TimeoutExpired:
            pass
        code = kit.stop(g)
        waiting = outbox_records(mnt)
        ids = {i for i in waiting if i}
        with GameDataStub(port) as stub:
            flush_outbox(mnt, stub, ids, seconds=30)
        ok_d, text = deliveries(stub, ids, waiting)
        ok = started and kept and not at_quit and code == 0 and len(ids) >= 1 and ok_d
        if not ok:
            warned = [l[13:] for l in kit.read(out_file).splitlines() if " WARN " in l or " ERROR " in l]
            text += f"; the game's warnings: {warned[-4:]}"
        t.check("G13 full disk", "a 2 MB tmpfs as the data folder, filled (dd) once the game draws (a window, seed 1), freed after the record failed to be written; service down, then up",
                "the record kept in memory, written when space returns, sent once at the next start", ok,
                f"first frame {started}; 'outbox cannot be written' seen {kept}{' only at the quit (no game ended before it)' if at_quit else ''}; exit {code}; records in the outbox after {len(ids)}; {text}")
    finally:
        subprocess.run(["umount", "-l", mnt], capture_output=True)


ROWS = [starts_under_xvfb, old_opengl, no_display, xvfb_killed, damaged_files, copies, read_only, kills_with_records,
        flaky_service, refused_record, molecules_folder, links_out, full_disk]
