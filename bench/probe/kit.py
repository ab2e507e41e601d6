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
    """A child run to its end or killed at the time limit: (exit code or "hang", standard output and error)."""
    e = dict(os.environ)
    if env:
        for k, v in env.items():
            if v is None:
                e.pop(k, None)
            else:
                e[k] = v
    try:
        p = subprocess.run(args, capture_output=True, text=True, errors="replace", timeout=timeout, env=e, input=input,
                           start_new_session=True)
        return p.returncode, p.stdout + p.stderr
    except subprocess.TimeoutExpired as t:
        out = (t.stdout or b"") + (t.stderr or b"")
        return "hang", out.decode("utf-8", "replace") if isinstance(out, bytes) else out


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
    return subprocess.Popen(args, stdout=out, stderr=subprocess.STDOUT, env=e, start_new_session=True)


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
    # Immutable flags set by a row that was cut short would keep the scratch folder from going.
    for dirpath, dirnames, _ in os.walk(WORK):
        for d in dirnames:
            subprocess.run(["chattr", "-i", os.path.join(dirpath, d)], capture_output=True)
    shutil.rmtree(WORK, ignore_errors=True)
