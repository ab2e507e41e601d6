"""Shared parts of the probe: the table, bounded processes, loopback ports and a scratch folder."""
import os, shutil, socket, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
GAME_DLL = os.path.join(ROOT, "game", "bin", "Release", "net10.0", "Dipole.dll")
SERVER_DLL = os.path.join(ROOT, "server", "bin", "Release", "net10.0", "Dipole.Server.dll")
WORK = tempfile.mkdtemp(prefix="dipole-probe-")
XVFB = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"]


class Table:
    """The rows in the order they ran: id, what was done, what was expected, what happened, and the verdict."""

    def __init__(self):
        self.rows = []

    def add(self, row, done, expected, happened, verdict):
        self.rows.append((row, done, expected, happened, verdict))
        print(f"  [{verdict}] {row}: {happened}", file=sys.stderr, flush=True)

    def check(self, row, done, expected, ok, happened):
        self.add(row, done, expected, happened, "PASS" if ok else "FAIL")

    def skip(self, row, done, expected, why):
        self.add(row, done, expected, why, "SKIP")

    def run(self, row, done, expected, body):
        """Runs one row; an exception of the probe itself is that row's failure, not the end of the run."""
        t0 = time.monotonic()
        try:
            body()
        except Exception as e:  # the probe's own trouble is reported in the row
            self.add(row, done, expected, f"probe error: {type(e).__name__}: {e}"[:300], "FAIL")
        finally:
            print(f"      ({time.monotonic() - t0:.1f} s)", file=sys.stderr, flush=True)

    def markdown(self):
        out = ["| row | what was done | expected | what happened | verdict |", "|---|---|---|---|---|"]
        for r in self.rows:
            out.append("| " + " | ".join(str(c).replace("|", "\\|").replace("\n", " ") for c in r) + " |")
        return "\n".join(out)


def folder(name="d"):
    return tempfile.mkdtemp(prefix=name + "-", dir=WORK)


def free_port():
    s = socket.socket()
    s.bind(("127.0.0.1", 0))
    port = s.getsockname()[1]
    s.close()
    return port


def run(args, timeout, env=None, input=None):
    """A child run to its end or stopped at the time limit with its process group: (exit code or "hang", its output)."""
    e = dict(os.environ)
    if env:
        for k, v in env.items():
            if v is None:
                e.pop(k, None)
            else:
                e[k] = v
    p = track(subprocess.Popen(args, stdin=subprocess.PIPE if input is not None else subprocess.DEVNULL, stdout=subprocess.PIPE,
                               stderr=subprocess.STDOUT, text=True, errors="replace", env=e, start_new_session=True))
    try:
        out, _ = p.communicate(input=input, timeout=timeout)
        code = p.returncode
    except subprocess.TimeoutExpired:
        stop(p, sig=9)
        out, _ = p.communicate()
        code = "hang"
    CHILDREN.remove(p)
    return code, out or ""


def start(args, env=None, log=None):
    """A child in its own process group, so that it and its children can be stopped together."""
    e = dict(os.environ)
    if env:
        for k, v in env.items():
            if v is None:
                e.pop(k, None)
            else:
                e[k] = v
    out = open(log, "wb") if log else subprocess.DEVNULL
    return track(subprocess.Popen(args, stdout=out, stderr=subprocess.STDOUT, env=e, start_new_session=True))


CHILDREN = []
MOUNTS = []


def track(p):
    """Keeps the child so that cleanup() can stop its process group if the probe ends before the row does."""
    CHILDREN.append(p)
    return p


def stop(p, sig=15, wait=10):
    """Stops the child's process group (the child and what it started, such as Xvfb) and waits for it."""
    if p.poll() is None:
        try:
            os.killpg(p.pid, sig)
        except ProcessLookupError:
            pass
        try:
            p.wait(timeout=wait)
        except subprocess.TimeoutExpired:
            try:
                os.killpg(p.pid, 9)
            except ProcessLookupError:
                pass
            p.wait(timeout=wait)
    return p.returncode


def wait_for(predicate, seconds, step=0.05):
    end = time.monotonic() + seconds
    while time.monotonic() < end:
        if predicate():
            return True
        time.sleep(step)
    return predicate()


def read(path, binary=False):
    try:
        with open(path, "rb" if binary else "r", **({} if binary else {"encoding": "utf-8", "errors": "replace"})) as f:
            return f.read()
    except OSError:
        return b"" if binary else ""


def last_line(text, n=160):
    lines = [l for l in (text or "").strip().splitlines() if l.strip()]
    return (lines[-1] if lines else "")[:n]


def cleanup():
    for p in CHILDREN:
        stop(p, sig=9, wait=5)
    for mnt in MOUNTS:
        subprocess.run(["umount", "-l", mnt], capture_output=True)
    # Immutable flags set by a row that was cut short would keep the scratch folder from going.
    for dirpath, dirnames, _ in os.walk(WORK):
        for d in dirnames:
            subprocess.run(["chattr", "-i", os.path.join(dirpath, d)], capture_output=True)
    shutil.rmtree(WORK, ignore_errors=True)
