"""The service side of the probe: the class service (the built server) on loopback, SQLite and PostgreSQL."""
import concurrent.futures, csv, glob, html, http.client, io, json, os, re, resource, shutil, socket, sqlite3, subprocess, threading, time, uuid
import urllib.parse

import kit


# ---- the service and a browser of its own ----

class Service:
    """One class service on a loopback port: its data folder, its log, its first teacher's password and API key."""

    def __init__(self, settings=None, pg=None, data=None, nofile=None):
        self.data = data or kit.folder("service")
        self.port = kit.free_port()
        self.base = f"127.0.0.1:{self.port}"
        self.log = os.path.join(self.data + "-log.txt")
        args = ["dotnet", kit.SERVER_DLL, f"--Dipole:DataFolder={self.data}", "--urls", f"http://{self.base}"]
        for k, v in (settings or {}).items():
            args.append(f"--Dipole:{k}={v}")
        if pg:
            args.append(f"--Dipole:PostgreSql={pg}")
        self.pg = pg
        self.pg_database = re.search(r"Database=([^;]+)", pg).group(1) if pg else None
        limit = (lambda: resource.setrlimit(resource.RLIMIT_NOFILE, (nofile, nofile))) if nofile else None
        e = dict(os.environ)
        e["Logging__LogLevel__Microsoft.AspNetCore"] = "Warning"
        self.proc = kit.track(subprocess.Popen(args, stdout=open(self.log, "ab"), stderr=subprocess.STDOUT, env=e, start_new_session=True, preexec_fn=limit))
        try:
            started = kit.wait_for(self.up, 40, step=0.2)
        except RuntimeError:
            started = False
        if not started:
            self.stop(sig=9)
            lines = [l for l in kit.read(self.log).splitlines() if l.strip() and not l.lstrip().startswith("at ")]
            raise RuntimeError("the service did not start: " + " / ".join(lines[-3:])[:300])
        pw = kit.read(os.path.join(self.data, "first-sign-in.txt"))
        m = re.search(r"password: (\S+)", pw)
        self.password = m.group(1) if m else None
        self.api_key = kit.read(os.path.join(self.data, "api-key")).strip()

    def up(self):
        if self.proc.poll() is not None:
            raise RuntimeError(f"the service exited {self.proc.returncode}: " + kit.last_line(kit.read(self.log), 300))
        try:
            return Browser(self).get("/login")[0] == 200
        except OSError:
            return False

    def rss_mb(self):
        for line in kit.read(f"/proc/{self.proc.pid}/status").splitlines():
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024
        return 0

    def stop(self, sig=15):
        return kit.stop(self.proc, sig=sig)

    def __enter__(self):
        return self

    def __exit__(self, *a):
        self.stop()


class Browser:
    """Cookies, antiforgery tokens and plain requests; redirects are not followed."""

    def __init__(self, service, forwarded_for=None):
        self.s = service
        self.cookies = {}
        self.forwarded_for = forwarded_for
        self.conn = None

    def request(self, method, path, body=None, headers=None, timeout=30):
        h = dict(headers or {})
        if self.cookies:
            h["Cookie"] = "; ".join(f"{k}={v}" for k, v in self.cookies.items())
        if self.forwarded_for:
            h["X-Forwarded-For"] = self.forwarded_for
        for attempt in (0, 1):
            if self.conn is None:
                self.conn = http.client.HTTPConnection(self.s.base, timeout=timeout)
            try:
                self.conn.request(method, path, body=body, headers=h)
                r = self.conn.getresponse()
                data = r.read()
                break
            except (http.client.HTTPException, ConnectionError):
                self.conn.close()
                self.conn = None
                if attempt:
                    raise
        for k, v in r.getheaders():
            if k.lower() == "set-cookie":
                name, _, rest = v.partition("=")
                value = rest.split(";")[0]
                if "expires=thu, 01 jan 1970" in v.lower() or value == "":
                    self.cookies.pop(name, None)
                else:
                    self.cookies[name] = value
        return r.status, data.decode("utf-8", "replace"), {k.lower(): v for k, v in r.getheaders()}

    def get(self, path):
        return self.request("GET", path)

    def post_form(self, path, fields):
        return self.request("POST", path, urllib.parse.urlencode(fields), {"Content-Type": "application/x-www-form-urlencoded"})

    def post_json(self, path, obj, headers=None):
        h = {"Content-Type": "application/json"}
        h.update(headers or {})
        return self.request("POST", path, json.dumps(obj), h)

    def token(self, page):
        m = re.search(r'name="__RequestVerificationToken" value="([^"]+)"', page)
        return html.unescape(m.group(1)) if m else ""

    def sign_in(self, name="teacher", password=None, return_url="/"):
        _, page, _ = self.get("/login")
        return self.post_form("/login", {"__RequestVerificationToken": self.token(page), "name": name,
                                         "password": password if password is not None else self.s.password, "returnUrl": return_url})

    def make_class(self, name, capacity=30):
        _, page, _ = self.get("/")
        status, body, h = self.post_form("/classes", {"__RequestVerificationToken": self.token(page), "name": name, "capacity": str(capacity)})
        loc = h.get("location", "")
        m = re.match(r"/classes/(\d+)$", loc)
        if not m:
            return status, None, None
        _, page, _ = self.get(loc)
        code = re.search(r'id="class-code">([A-Z0-9]+)<', page)
        return status, int(m.group(1)), code.group(1) if code else None


def game_body(code, player="S17", molecule="Water_S", record=None, entry="03/07/2021 14:05:09.042", score=650):
    game = {"timePlayed": "95.50", "moleculeName": molecule, "numMoleculesDefeated": "12", "score": score,
            "recordId": record or str(uuid.uuid4()), "ending": "death", "level": 2}
    data = {"playerID": player, "entryTime": entry, "classCodeID": code + "&QM", "gameData": json.dumps(game)}
    return {"table": "tesmar_game_data", "data": json.dumps(data)}


def register_body(code, player, game_id="GAMEID"):
    return {"playerID": player, "gameID": game_id, "classID": code}


def sqlite_rows(service, sql, args=()):
    con = sqlite3.connect(f"file:{os.path.join(service.data, 'dipole.db')}?mode=ro", uri=True, timeout=30)
    try:
        return con.execute(sql, args).fetchall()
    finally:
        con.close()


# ---- PostgreSQL, started in a folder of its own (as tests/server/PostgresServer.cs does) ----

class Postgres:
    def __init__(self):
        bins = sorted(glob.glob("/usr/lib/postgresql/*/bin/initdb"))
        if not bins:
            raise FileNotFoundError("PostgreSQL's server binaries are not installed")
        self.bin = os.path.dirname(bins[-1])
        self.root = kit.folder("pg")
        os.chmod(kit.WORK, 0o711)
        os.chmod(self.root, 0o711)
        self.as_pg = ["runuser", "-u", "postgres", "--"] if os.geteuid() == 0 else []
        if self.as_pg:
            shutil.chown(self.root, "postgres")
        self.pg(["initdb", "-D", self.data, "-U", "probe", "--auth=trust", "-E", "UTF8", "--no-locale", "--no-sync"])
        with open(os.path.join(self.data, "postgresql.conf"), "a") as f:
            f.write(f"\nlisten_addresses = ''\nunix_socket_directories = '{self.root}'\nport = 5432\nmax_connections = 200\nfsync = off\n")
        self.start()
        self.databases = 0

    def new_database(self):
        """A connection string to a new empty database: each service of the probe starts on its own."""
        self.databases += 1
        name = f"probe{self.databases}"
        self.query(f"CREATE DATABASE {name}")
        return f"Host={self.root};Port=5432;Username=probe;Database={name};Timeout=5;Command Timeout=15", name

    @property
    def data(self):
        return os.path.join(self.root, "data")

    def pg(self, args, check=True):
        r = subprocess.run(self.as_pg + [os.path.join(self.bin, args[0])] + args[1:], capture_output=True, text=True, timeout=90)
        if check and r.returncode != 0:
            raise RuntimeError(f"{args[0]}: {r.stderr.strip()[-300:]}")
        return r

    def start(self):
        if self.root not in PG_ROOTS:
            PG_ROOTS.append(self.root)
        self.pg(["pg_ctl", "-D", self.data, "-l", os.path.join(self.root, "server.log"), "-w", "-t", "60", "start"])

    def stop(self):
        self.pg(["pg_ctl", "-D", self.data, "-m", "immediate", "-w", "stop"], check=False)

    def query(self, sql, database="postgres"):
        r = subprocess.run(["psql", "-h", self.root, "-p", "5432", "-U", "probe", "-d", database, "-Atc", sql], capture_output=True, text=True, timeout=60)
        if r.returncode != 0:
            raise RuntimeError(r.stderr.strip()[-300:])
        return [line.split("|") for line in r.stdout.splitlines()]


POSTGRES = {}
PG_ROOTS = []


def postgres():
    """The run's one PostgreSQL, or the reason there is none."""
    if "server" not in POSTGRES:
        try:
            POSTGRES["server"] = Postgres()
        except (OSError, RuntimeError, KeyError, subprocess.TimeoutExpired) as e:
            POSTGRES["server"] = None
            POSTGRES["why"] = f"{type(e).__name__}: {e}"[:200]
    return POSTGRES["server"]


def stop_postgres():
    if POSTGRES.get("server"):
        POSTGRES["server"].stop()


def stored_ids(service, ids):
    """How often each record id is stored, from the service's own database."""
    if service.pg:
        rows = postgres().query("SELECT record_id, count(*) FROM game_records WHERE record_id IS NOT NULL GROUP BY record_id", service.pg_database)
        counts = {r[0]: int(r[1]) for r in rows}
    else:
        counts = dict(sqlite_rows(service, "SELECT record_id, count(*) FROM game_records WHERE record_id IS NOT NULL GROUP BY record_id"))
    return {i: counts.get(i, 0) for i in ids}


MAIN = {}


def main_service():
    """The service most rows share: SQLite, the rate limits lifted so that the probe measures the rest."""
    if "error" in MAIN:
        raise RuntimeError(MAIN["error"])
    if "s" not in MAIN:
        try:
            start_main()
        except RuntimeError as e:
            MAIN["error"] = str(e)
            raise
    return MAIN["s"], MAIN["b"]


def start_main():
    # SignInFailuresPerAccount: the injection row's wrong passwords must not lock the account the later rows use.
    MAIN["s"] = Service({"GameRequestsPerMinute": 100000000, "SignInAttemptsPerMinute": 100000, "SignInFailuresPerAccount": 100000})
    b = Browser(MAIN["s"])
    b.sign_in()
    MAIN["b"] = b


def class_links(b, cid):
    """The local addresses the class page links to (its views, student pages, files), the class page first."""
    page = b.get(f"/classes/{cid}")[1]
    links = [f"/classes/{cid}"]
    for href in re.findall(r'href="(/[^"]*)"', page):
        href = html.unescape(href).split("#")[0]
        if href.startswith(f"/classes/{cid}") and href not in links:
            links.append(href)
    return links


# ---- the rows ----

FORM = re.compile(r'<form method="post" action="([^"]+)"[^>]*>(.*?)</form>', re.S)
INPUT = re.compile(r"<input ([^>]*)>")


def forms_of(page):
    out = []
    for action, inner in FORM.findall(page):
        fields = {}
        for attrs in INPUT.findall(inner):
            n = re.search(r'name="([^"]*)"', attrs)
            v = re.search(r'value="([^"]*)"', attrs)
            if n:
                fields[html.unescape(n.group(1))] = html.unescape(v.group(1)) if v else ""
        out.append((html.unescape(action), fields))
    return out


def csrf(t):
    s, b = main_service()
    _, cid, _ = b.make_class("CSRF target")
    # Every page reached by a link from the class list (a few steps deep), and each form on them.
    forms = {}
    todo, seen = ["/", f"/classes/{cid}", f"/classes/{cid}/delete"], set()
    while todo and len(seen) < 30:
        p = todo.pop(0)
        if p in seen:
            continue
        seen.add(p)
        st, page, _ = b.get(p)
        if st != 200:
            continue
        for action, fields in forms_of(page):
            forms.setdefault(action, fields)
        for href in re.findall(r'href="(/[^"#]*)"', page):
            href = html.unescape(href)
            if not href.endswith((".csv", ".css")) and not href.startswith("/login") and href not in seen:
                todo.append(href)
    anon = Browser(s)
    for action, fields in forms_of(anon.get("/login")[1]):
        forms.setdefault(action, fields)
    refused = []
    tries = 0
    for action, fields in forms.items():
        for kind in ("without a token", "with a wrong token"):
            f = dict(fields)
            if action == "/login":
                f.update({"name": "teacher", "password": s.password})
            if action == "/classes":
                f.update({"name": "made by a forged form", "capacity": "30"})
            if kind == "without a token":
                f.pop("__RequestVerificationToken", None)
            else:
                f["__RequestVerificationToken"] = "CfDJ8" + "A" * 150
            who = Browser(s) if action == "/login" else b
            if action == "/login":
                who.get("/login")  # an antiforgery cookie of its own, so only the form's token is wrong
            status, _, h = who.post_form(action, f)
            tries += 1
            signed_in = action == "/login" and "dipole_session" in who.cookies
            refused.append((action, kind, status, signed_in))
    classes = b.get("/")[1]
    still = b.get(f"/classes/{cid}")[0] == 200
    made = "made by a forged form" in classes
    session = b.get("/")[0] == 200
    bad = [r for r in refused if not (400 <= r[2] < 500) or r[3]]
    ok = not bad and still and not made and session and len(forms) >= 4
    t.check("S1 antiforgery", f"{tries} posts: each of the {len(forms)} forms ({', '.join(sorted(forms))}) without a token and with a wrong one",
            "every post refused (4xx), nothing done: no class made or deleted, no sign-in, no sign-out", ok,
            f"{tries - len(bad)}/{tries} refused" + (f"; not refused {bad[:3]}" if bad else "") + f"; class kept {still}, forged class made {made}, session kept {session}")


XSS = ["<script>alert(1)</script>", "\"><img src=x onerror=alert(1)>", "'><svg onload=alert(1)>", "</title><script>alert(1)</script>",
       "<a href=\"javascript:alert(1)\">x</a>", "\" onmouseover=\"alert(1)", "' onfocus='alert(1)' autofocus='", "<iframe src=//evil.example>",
       "&lt;script&gt;alert(1)&lt;/script&gt;", "<style>*{display:none}</style>", "<!--", "]]><script>1</script>", "<body onload=alert(1)>",
       "<math><mi xlink:href=\"javascript:alert(1)\">", "${alert(1)}{{7*7}}", "<scr<script>ipt>alert(1)</scr</script>ipt>"]


def xss(t):
    s, b = main_service()
    api = {"x-api-key": s.api_key}
    shown = raw = 0
    places = 0
    misses = []
    for i, p in enumerate(XSS):
        name = p[:80]
        status, cid, code = b.make_class(name)
        if cid is None:
            misses.append(f"class name {p[:20]!r}: {status}")
            continue
        student = (p + f" {i}")[:120]
        Browser(s).post_json("/dev/class/register", register_body(code, student), api)
        Browser(s).post_json("/gameData/add", game_body(code, player=student, molecule=p[:60] + "_S"))
        pages = ["/"] + [u for u in class_links(b, cid) if not u.endswith(".csv")]
        for path in pages:
            page = b.get(path)[1]
            places += 1
            for text in {name, student, p[:60]} if path != "/" else {name}:
                # A payload that is itself encoded text is shown right only when its "&" is encoded in turn (its raw
                # form is also another payload's correct encoding).
                unsafe = (text in page and html.escape(text, quote=False) not in page) if "&" in text else (any(c in text for c in "<>\"'") and text in page)
                if unsafe:
                    raw += 1
                    misses.append(f"{text[:30]!r} raw on {path}")
                elif text in html.unescape(page):
                    shown += 1
    ok = raw == 0 and shown > 0 and not [m for m in misses if "class name" in m]
    t.check("S2 XSS", f"{len(XSS)} payloads as class names, student IDs (registration and record) and molecule names; every page the class page links to read (views, student pages, delete page)",
            "each shown as text (encoded), never as markup", ok, f"{shown} shown encoded, {raw} raw" + (f"; {misses[:3]}" if misses else ""))


SQLI = ["' OR '1'='1", "'; DROP TABLE classes; --", "\" OR 1=1 --", "1; DELETE FROM game_records", "Robert'); DROP TABLE roster;--",
        "%' --", "'; SELECT pg_sleep(3); --", "' UNION SELECT password_hash FROM teachers --", "\\'; --", "1' AND (SELECT count(*) FROM teachers) > 0 --",
        "'||(SELECT name FROM teachers)||'", "$$; DROP TABLE teachers; $$"]


def sql_injection(t):
    s, b = main_service()
    api = {"x-api-key": s.api_key}
    fives = []
    stored = missing = 0
    _, cid, code = b.make_class("SQL target")
    for i, p in enumerate(SQLI):
        # The teacher's forms: the class name and its places, the sign-in name and password.
        st, ncid, _ = b.make_class(p)
        if st >= 500:
            fives.append(("class name", st))
        _, page, _ = b.get("/")
        st, _, _ = b.post_form("/classes", {"__RequestVerificationToken": b.token(page), "name": f"places {i}", "capacity": p})
        if st >= 500:
            fives.append(("capacity", st))
        for name, pw in ((p, "x"), ("teacher", p)):
            st, _, _ = Browser(s).sign_in(name, pw)
            if st >= 500:
                fives.append(("sign-in", st))
        # The game's two bodies: every text field.
        player = f"{p} {i}"
        for body in (register_body(code, player), register_body(p, player), register_body(code, player, game_id=p[:60])):
            st, _, _ = Browser(s).post_json("/dev/class/register", body, api)
            if st >= 500:
                fives.append(("registration", st))
        rid = str(uuid.uuid4())
        for body in (game_body(code, player=player, molecule=p, record=rid), game_body(p[:20], player=player), game_body(code, player=player, entry=p)):
            st, _, _ = Browser(s).post_json("/gameData/add", body)
            if st >= 500:
                fives.append(("game record", st))
        rows = sqlite_rows(s, "SELECT player_id, molecule_name FROM game_records WHERE record_id = ?", (rid,))
        if rows == [(player, p)]:
            stored += 1
        else:
            missing += 1
        names = [r[0] for r in sqlite_rows(s, "SELECT name FROM classes")]
        if p not in names:
            missing += 1
    tables = {r[0] for r in sqlite_rows(s, "SELECT name FROM sqlite_master WHERE type='table'")}
    teachers = sqlite_rows(s, "SELECT count(*) FROM teachers")[0][0]
    whole = {"teachers", "classes", "roster", "game_records"} <= tables and teachers >= 1 and b.get(f"/classes/{cid}")[0] == 200
    ok = not fives and missing == 0 and whole
    t.check("S3 SQL injection", f"{len(SQLI)} injection strings in every field: class name, places, sign-in name and password, registration "
            "(student ID, class code, game ID), record (student ID, class code, molecule, entry time)",
            "no 5xx; the texts stored as they were sent; every table still there", ok,
            f"{stored}/{len(SQLI)} records stored verbatim, {missing} not found as sent, 5xx {fives[:3]}, tables whole {whole}")


def teacher_b(s):
    r = kit.run(["dotnet", kit.SERVER_DLL, "add-teacher", "second", "--password-stdin", f"--Dipole:DataFolder={s.data}"]
                + ([f"--Dipole:PostgreSql={s.pg}"] if s.pg else []), 60, input="second-password-123\n")
    if r[0] != 0 and "already" not in r[1]:
        raise RuntimeError(f"add-teacher: {kit.last_line(r[1])}")
    b = Browser(s)
    b.sign_in("second", "second-password-123")
    return b


def cross_teacher(t):
    s, a = main_service()
    _, cid, code = a.make_class("Only mine")
    Browser(s).post_json("/dev/class/register", register_body(code, "S1"), {"x-api-key": s.api_key})
    Browser(s).post_json("/gameData/add", game_body(code, player="S1"))
    owner_links = class_links(a, cid)
    b = teacher_b(s)
    urls = owner_links + [u for u in (f"/classes/{cid}/students.csv", f"/classes/{cid}/games.csv", f"/classes/{cid}/delete",
                                      f"/Classes/{cid}", f"/classes/{cid}/", f"/classes/0{cid}", f"/classes/{cid}%2F") if u not in owner_links]
    answers = []
    for u in urls:
        answers.append((u, b.get(u)[0]))
    _, page, _ = b.get("/")
    st, _, _ = b.post_form(f"/classes/{cid}/delete", {"__RequestVerificationToken": b.token(page)})
    answers.append((f"POST /classes/{cid}/delete", st))
    listed = "Only mine" in b.get("/")[1]
    kept = a.get(f"/classes/{cid}")[0] == 200
    bad = [x for x in answers if x[1] != 404]
    t.check("S4 cross-teacher", f"a second teacher asks for the first one's class: {len(answers)} URLs (every link of its page: views, student page, CSVs, delete page; POST delete; other spellings)",
            "404 for each; the class not listed, not deleted", not bad and not listed and kept,
            f"{len(answers) - len(bad)}/{len(answers)} answered 404" + (f"; {bad[:4]}" if bad else "") + f"; listed {listed}; class kept {kept}")


def registrations(t, tries=10000, places=500, threads=48):
    s, b = main_service()
    _, cid, code = b.make_class("Five hundred", places)
    api = {"x-api-key": s.api_key}
    results = []
    lock = threading.Lock()
    deadline = time.monotonic() + 240

    def worker(k):
        br = Browser(s)
        local = []
        for i in range(k, tries, threads):
            if time.monotonic() > deadline:
                break
            st, body, _ = br.post_json("/dev/class/register", register_body(code, f"R{i:05d}"), api)
            local.append((st, '"success":true' in body))
        with lock:
            results.extend(local)

    with concurrent.futures.ThreadPoolExecutor(threads) as pool:
        list(pool.map(worker, range(threads)))
    taken = sum(1 for st, ok in results if st == 200 and ok)
    others = sum(1 for st, _ in results if st != 200)
    roster = sqlite_rows(s, "SELECT count(*) FROM roster WHERE class_id = ?", (cid,))[0][0]
    page = b.get("/")[1]
    shown = f"{places} / {places}" in page
    t.check("S5 registrations", f"{len(results)} registrations (distinct IDs, {threads} at a time) into a class of {places}",
            f"exactly {places} accepted, the rest refused as full; the roster holds {places}", taken == places and roster == places and len(results) == tries,
            f"{taken} accepted, {others} not 200, roster {roster}, page shows {places} / {places}: {shown}")


def post_load(service, seconds, threads, ids_out, codes_out, stop_flag=None, code="NOCLASS"):
    """Posts records with fresh ids from `threads` threads for `seconds` (or until stop_flag is set)."""
    deadline = time.monotonic() + seconds
    lock = threading.Lock()

    def worker(_):
        br = Browser(service)
        while time.monotonic() < deadline and not (stop_flag and stop_flag.is_set()):
            rid = str(uuid.uuid4())
            try:
                st, _, _ = br.post_json("/gameData/add", game_body(code, player="L1", record=rid))
            except OSError:
                st = "error"
                br.conn = None
                time.sleep(0.05)
            with lock:
                codes_out[st] = codes_out.get(st, 0) + 1
                if isinstance(st, int) and 200 <= st < 300:
                    ids_out.append(rid)

    with concurrent.futures.ThreadPoolExecutor(threads) as pool:
        list(pool.map(worker, range(threads)))


def load(t):
    rows = [("SQLite", None)]
    pg = postgres()
    if pg:
        rows.append(("PostgreSQL", pg.new_database()[0]))
    for name, conn in rows:
        svc = main_service()[0] if conn is None else Service({"GameRequestsPerMinute": 100000000}, pg=conn)
        try:
            ids, codes = [], {}
            post_load(svc, 12, 48, ids, codes)
            # Each stored id once more: a record delivered again must be stored once.
            again = ids[:200]
            br = Browser(svc)
            for rid in again:
                br.post_json("/gameData/add", game_body("NOCLASS", player="L1", record=rid))
            counts = stored_ids(svc, ids)
            once = sum(1 for c in counts.values() if c == 1)
            t.check(f"S6 posts under load ({name})", f"12 s of posts from 48 threads (a Python thread pool), each with a new recordId; then 200 of them again",
                    "every 2xx stored exactly once", once == len(ids) and len(ids) > 0,
                    f"{len(ids)} answered 2xx, answers {codes}; stored once {once}, not stored {sum(1 for c in counts.values() if c == 0)}, more than once {sum(1 for c in counts.values() if c > 1)}")
        finally:
            if conn is not None:
                svc.stop()
    if not pg:
        t.skip("S6 posts under load (PostgreSQL)", "the same on PostgreSQL", "every 2xx stored exactly once", "no PostgreSQL: " + POSTGRES.get("why", ""))


def kills_mid_load(t, kills=4):
    data = kit.folder("service")
    notes = []
    ok_all = True
    all_ids = []
    for k in range(kills):
        svc = Service({"GameRequestsPerMinute": 100000000}, data=data)
        ids, codes = [], {}
        stop = threading.Event()
        th = threading.Thread(target=post_load, args=(svc, 30, 32, ids, codes, stop))
        th.start()
        time.sleep(1.5 + k * 0.6)
        svc.stop(sig=9)
        stop.set()
        th.join(60)
        all_ids.extend(ids)
        integrity = sqlite3.connect(os.path.join(data, "dipole.db"), timeout=30).execute("PRAGMA integrity_check").fetchall()
        ok = integrity == [("ok",)]
        ok_all &= ok
        notes.append(f"kill {k + 1}: {len(ids)} 2xx before it, integrity {integrity[0][0]}")
    svc = Service({"GameRequestsPerMinute": 100000000}, data=data)
    try:
        counts = stored_ids(svc, all_ids)
    finally:
        svc.stop()
    lost = sum(1 for c in counts.values() if c == 0)
    twice = sum(1 for c in counts.values() if c > 1)
    t.check("S7 kills mid-load", f"SQLite: {kills} SIGKILLs of the service under 32 posting threads, restarted on the same folder",
            "PRAGMA integrity_check ok after each; every record answered 2xx before a kill still stored, once", ok_all and lost == 0 and twice == 0,
            "; ".join(notes) + f"; of {len(all_ids)} answered 2xx: lost {lost}, stored twice {twice}")


def slow_headers(t, held=2500, seconds=25, nofile=2048):
    """Held connections that send their headers a byte a second, reopened when the service closes them (at most
    four times over), against a service whose descriptors are limited as a unit's might be."""
    svc = Service(nofile=nofile)
    socks = []
    served = []
    rss = [svc.rss_mb()]
    opened = refused = closed = 0
    budget = held * 4

    def fill():
        nonlocal opened, refused
        while len(socks) < held and opened + refused < budget:
            try:
                c = socket.create_connection(("127.0.0.1", svc.port), timeout=1)
                c.sendall(b"GET /login HTTP/1.1\r\nHost: x\r\nX-a: ")
                socks.append(c)
                opened += 1
            except OSError:
                refused += 1
                return

    try:
        end = time.monotonic() + seconds
        while time.monotonic() < end and svc.proc.poll() is None:
            fill()
            alive = []
            for c in socks:
                try:
                    c.send(b"a")
                    alive.append(c)
                except OSError:
                    closed += 1
                    c.close()
            socks[:] = alive
            t0 = time.monotonic()
            try:
                st = Browser(svc).request("GET", "/login", timeout=5)[0]
            except OSError as e:
                st = type(e).__name__
            served.append((st, time.monotonic() - t0))
            rss.append(svc.rss_mb())
            time.sleep(1.0)
        for c in socks:
            c.close()
        socks.clear()
        # Once the attack stops, the service serves at once.
        after = None
        if svc.proc.poll() is None:
            time.sleep(1)
            try:
                after = Browser(svc).request("GET", "/login", timeout=5)[0]
            except OSError as e:
                after = type(e).__name__
        alive_at_end = svc.proc.poll() is None
        code = svc.proc.returncode
    finally:
        for c in socks:
            c.close()
        svc.stop()
    good = sum(1 for st, dt in served if st == 200 and dt < 5)
    ok = alive_at_end and after == 200 and max(rss) - rss[0] < 300
    t.check("S8 slow headers", f"up to {held} connections held {seconds} s sending their headers a byte a second, reopened when closed "
            f"(at most {budget} opened), against a service limited to {nofile} descriptors; a plain request every second",
            "the service stays up, its memory bounded, and serves when the attack stops", ok,
            f"alive {alive_at_end}{'' if alive_at_end else f' (exit {code}: ' + kit.last_line(kit.read(svc.log), 120) + ')'}; "
            f"plain requests served during the attack {good}/{len(served)}, after it {after}; held connections opened {opened}, "
            f"refused at connect {refused}, closed by the service {closed}; resident {rss[0]:.0f} → max {max(rss):.0f} MB")


def nul_student(t):
    rows = [("SQLite", None)]
    pg = postgres()
    if pg:
        rows.append(("PostgreSQL", pg.new_database()[0]))
    for name, conn in rows:
        svc = main_service()[0] if conn is None else Service({"GameRequestsPerMinute": 100000000}, pg=conn)
        try:
            b = Browser(svc)
            if conn is None:
                b = main_service()[1]
            else:
                b.sign_in()
            _, cid, code = b.make_class("NUL class")
            before = len(kit.read(svc.log))
            answers = []
            for where, body, path in (
                    ("record student ID", game_body(code, player="S\u000017"), "/gameData/add"),
                    ("record molecule", game_body(code, molecule="Wa\u0000ter_S"), "/gameData/add"),
                    ("record class code", game_body("AB\u0000CD"), "/gameData/add"),
                    ("registration student ID", register_body(code, "S\u000018"), "/dev/class/register")):
                st, text, _ = Browser(svc).post_json(path, body, {"x-api-key": svc.api_key})
                try:
                    reason = json.loads(text).get("error", "")
                except ValueError:
                    reason = ""
                answers.append((where, st, reason))
            trace = "Exception" in kit.read(svc.log)[before:]
            ok = all(st == 400 and reason for _, st, reason in answers) and not trace
            t.check(f"S9 NUL in a student ID ({name})", "a NUL inside the student ID (record and registration), the molecule name and the class code",
                    "400 with a reason, never 500; no stack trace in the log", ok,
                    "; ".join(f"{w}: {st} {r[:50]!r}" for w, st, r in answers) + f"; stack trace in the log {trace}")
        finally:
            if conn is not None:
                svc.stop()
    if not pg:
        t.skip("S9 NUL in a student ID (PostgreSQL)", "the same on PostgreSQL", "400 with a reason", "no PostgreSQL: " + POSTGRES.get("why", ""))


RETURN_URLS = ["/\t/evil.example", "//other.host/x", "/\\other.host", "/\n/evil.example", "/\r/evil.example", "/\v/evil.example",
               "https://evil.example/", "/%09/evil.example", " //evil.example", "\t//evil.example", "/\u3000/evil.example", "/classes?x=1"]


def on_site(location):
    # A browser drops tabs and line breaks from a URL and reads a backslash as a slash.
    loc = re.sub(r"[\t\n\r]", "", location).replace("\\", "/").strip(" \x00-\x1f")
    return loc.startswith("/") and not loc.startswith("//")


def return_url(t):
    s, _ = main_service()
    results = []
    for u in RETURN_URLS:
        b = Browser(s)
        st_get, page, _ = b.get("/login?returnUrl=" + urllib.parse.quote(u, safe=""))
        hidden = re.search(r'name="returnUrl" value="([^"]*)"', page)
        st, _, h = b.post_form("/login", {"__RequestVerificationToken": b.token(page), "name": "teacher", "password": s.password, "returnUrl": u})
        loc = h.get("location", "")
        results.append((u, st_get, st, loc, on_site(loc) and (hidden is None or on_site(html.unescape(hidden.group(1))))))
    bad = [r for r in results if r[1] >= 500 or r[2] != 302 or not r[4]]
    kept = [r for r in results if r[0] == "/classes?x=1" and r[3] == "/classes?x=1"]
    t.check("S10 returnUrl", f"sign-in with {len(RETURN_URLS)} returnUrl values: " + ", ".join(repr(u) for u in RETURN_URLS),
            "302 to a path of this site each time (a local path kept), no 500", not bad and bool(kept),
            f"{len(results) - len(bad)}/{len(results)} stayed on site" + ("; " + "; ".join(f"{r[0]!r}: GET {r[1]}, POST {r[2]} → {r[3]!r}" for r in bad[:4]) if bad else ""))


def sign_out(t):
    s, _ = main_service()
    b = Browser(s)
    b.sign_in()
    old = dict(b.cookies)
    before = b.get("/")[0]
    _, page, _ = b.get("/")
    st_out, _, _ = b.post_form("/logout", {"__RequestVerificationToken": b.token(page)})
    thief = Browser(s)
    thief.cookies = old
    st, _, h = thief.get("/")
    refused = st in (302, 401, 403) and "/login" in h.get("location", "/login")
    t.check("S11 sign-out", "sign in, copy the session cookie, sign out, then ask for the class list with the copied cookie",
            "the copied cookie refused (sent to sign in)", before == 200 and st_out in (302, 303) and refused,
            f"before sign-out {before}; sign-out {st_out}; the copied cookie then: {st} {h.get('location', '')}")


def per_account(t, guesses=200, addresses=20):
    svc = Service({"TrustedProxies:0": "127.0.0.1", "GameRequestsPerMinute": 100000000})
    try:
        answers = {}
        checked = 0
        for i in range(guesses):
            b = Browser(svc, forwarded_for=f"10.9.{i % addresses}.{1 + i % addresses}")
            _, page, _ = b.get("/login")
            st, body, _ = b.post_form("/login", {"__RequestVerificationToken": b.token(page), "name": "teacher", "password": f"guess-{i}", "returnUrl": "/"})
            answers[st] = answers.get(st, 0) + 1
            if st == 200 and "is not right" in body:
                checked += 1
        limited = guesses - checked
        # The per-address limit alone would check all 200: 10 from each of 20 addresses is within 10 a minute each.
        ok = limited > 0 and checked < guesses
        t.check("S12 per-account limit", f"{guesses} wrong passwords at one account from {addresses} addresses (X-Forwarded-For, 127.0.0.1 a trusted proxy), {guesses // addresses} from each",
                "limited per account: most guesses refused without a check", ok, f"checked {checked}, refused {limited}; answers {answers}")
    finally:
        svc.stop()


CSV_PREFIXES = [("=", "="), ("+", "+"), ("-", "-"), ("@", "@"), ("|", "|"), ("space", " ="), ("no-break space", "\u00a0="),
                ("zero-width space", "\u200b="), ("BOM", "\ufeff="), ("newline", "\n="), ("tab", "\t="), ("return", "\r=")]
DANGER = set("=+-@|\t\r\n \u00a0\u200b\ufeff\u2028\u2029\u3000")


def csv_cells(t):
    s, b = main_service()
    _, cid, code = b.make_class("CSV class")
    refused = []
    for i, (name, prefix) in enumerate(CSV_PREFIXES):
        student = f"{prefix}SUM({i})"
        molecule = f"{prefix}MOL({i})"
        st_r, _, _ = Browser(s).post_json("/dev/class/register", register_body(code, student), {"x-api-key": s.api_key})
        st_g, _, _ = Browser(s).post_json("/gameData/add", game_body(code, player=student, molecule=molecule))
        if st_g != 200:
            refused.append((name, st_r, st_g))
    bad = []
    seen = set()
    files = [u for u in class_links(b, cid) if u.split("?")[0].endswith(".csv")]
    for path in files:
        _, text, _ = b.get(path)
        for row in csv.reader(io.StringIO(text.lstrip("\ufeff"), newline="")):
            for cell in row:
                m = re.search(r"(SUM|MOL)\((\d+)\)", cell)
                if not m:
                    continue
                seen.add((path.rsplit("/", 1)[1], m.group(0)))
                if cell[:1] in DANGER:
                    bad.append(f"{path.rsplit('/', 1)[1]} {CSV_PREFIXES[int(m.group(2))][0]}: {cell[:12]!r}")
    t.check("S13 CSV cells", f"student IDs and molecule names starting with {', '.join(n for n, _ in CSV_PREFIXES)}; every CSV file the class page links to read",
            "no cell starts with a character a spreadsheet reads as a formula (or the value is refused)", not bad and len(seen) > 0,
            f"{len(files)} files ({', '.join(f.rsplit('/', 1)[1] for f in files)}), {len(seen)} cells found, {len(bad)} not neutralised" + (f": {bad[:5]}" if bad else "") + (f"; refused {refused}" if refused else ""))


def outage(t, seconds=15):
    pg = postgres()
    if not pg:
        t.skip("S14 database outage", f"a {seconds} s outage under load", "the log collapses repeated warnings", "no PostgreSQL: " + POSTGRES.get("why", ""))
        return
    svc = Service({"GameRequestsPerMinute": 100000000}, pg=pg.new_database()[0])
    try:
        ids, codes = [], {}
        stop = threading.Event()
        th = threading.Thread(target=post_load, args=(svc, seconds + 30, 16, ids, codes, stop))
        start_log = len(kit.read(svc.log).splitlines())
        th.start()
        time.sleep(2)
        pg.stop()
        time.sleep(seconds)
        pg.start()
        time.sleep(6)
        before = len(ids)
        time.sleep(3)
        stop.set()
        th.join(60)
        recovered = len(ids) > before
        lines = kit.read(svc.log).splitlines()[start_log:]
        warns = [l for l in lines if "warn" in l.lower() or "fail" in l.lower()]
        ok = len(lines) <= 60 and recovered and svc.proc.poll() is None
        t.check("S14 database outage", f"PostgreSQL stopped (immediate) for {seconds} s under 16 posting threads, then started",
                "a handful of log lines for the outage (repeats collapsed), posts stored again after it", ok,
                f"{len(lines)} log lines during and after it ({len(warns)} warning or failure lines); answers {codes}; stored again after {recovered}")
    finally:
        svc.stop()
        if pg:
            pg.start() if pg.pg(["pg_ctl", "-D", pg.data, "status"], check=False).returncode != 0 else None


def finish():
    """Stops the shared service and PostgreSQL."""
    if "s" in MAIN:
        MAIN.pop("s").stop()
    stop_postgres()


ROWS = [csrf, xss, sql_injection, cross_teacher, registrations, load, kills_mid_load, slow_headers, nul_student, return_url,
        sign_out, per_account, csv_cells, outage]
