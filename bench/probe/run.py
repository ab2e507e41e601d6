#!/usr/bin/env python3
"""Re-runs the probe of the game and the class service and prints its table: row, what was done, what was expected,
what happened, PASS, FAIL or SKIP (with the reason). Loopback only; every wait is bounded.

    python3 bench/probe/run.py [--side game|service] [--only ROW-PREFIX ...] [--no-build]

It builds the game and the service in Release first (unless --no-build), then runs the built files. Exit code 1 when
a row fails.
"""
import argparse, atexit, os, signal, subprocess, sys, time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import kit  # noqa: E402
import game_rows  # noqa: E402
import service_rows  # noqa: E402


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--side", choices=["game", "service"])
    ap.add_argument("--only", nargs="*", help="run only the rows whose function name starts with one of these")
    ap.add_argument("--no-build", action="store_true")
    a = ap.parse_args()
    atexit.register(kit.cleanup)
    # A stopped run still stops what it started (atexit runs on SystemExit, not on a plain SIGTERM).
    for sig in (signal.SIGTERM, signal.SIGHUP):
        signal.signal(sig, lambda *_: sys.exit(143))
    t0 = time.monotonic()
    if not a.no_build:
        for project in ("game", "server"):
            r = subprocess.run(["dotnet", "build", project, "-c", "Release", "-v", "quiet", "-nologo"], cwd=kit.ROOT, capture_output=True, text=True)
            if r.returncode != 0:
                print(r.stdout + r.stderr)
                return 2
    commit = subprocess.run(["git", "rev-parse", "--short", "HEAD"], cwd=kit.ROOT, capture_output=True, text=True).stdout.strip()
    t = kit.Table()
    atexit.register(service_rows.finish)  # runs before the scratch folder goes (atexit runs in reverse)
    sides = [("game", game_rows.ROWS), ("service", service_rows.ROWS)]
    for side, rows in sides:
        if a.side and a.side != side:
            continue
        for row in rows:
            if a.only and not any(row.__name__.startswith(o) for o in a.only):
                continue
            print(f"{side}: {row.__name__}", file=sys.stderr, flush=True)
            t.run(row.__name__, "", "", lambda: row(t))
    print()
    print(f"Probe on {commit}, {time.monotonic() - t0:.0f} s")
    print()
    print(t.markdown())
    return 1 if any(r[4] == "FAIL" for r in t.rows) else 0


if __name__ == "__main__":
    sys.exit(main())
