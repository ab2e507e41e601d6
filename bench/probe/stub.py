"""A loopback game-data service for the game-side rows: it keeps every body it is sent and answers from a script."""
import http.server, json, socket, struct, threading, time

HANG_SECONDS = 25  # longer than the game's 20 s limit on one try; the thread then closes the connection


class GameDataStub:
    """answers: what the next tries get, in turn (200, 500, 302, 401, 403, 404, 407, "hang", "reset"); then `then`.
    refuse(body) -> True answers that body 500 whatever the script says."""

    def __init__(self, port, answers=(), then=200, refuse=None):
        self.port = port
        self.url = f"http://127.0.0.1:{port}/gameData/add"
        self.script = list(answers)
        self.then = then
        self.refuse = refuse
        self.tries = []   # (answer, body) for every request read
        self.stored = []  # bodies answered 2xx
        self.lock = threading.Lock()
        stub = self

        class Handler(http.server.BaseHTTPRequestHandler):
            protocol_version = "HTTP/1.1"

            def log_message(self, *a):
                pass

            def do_POST(self):
                n = int(self.headers.get("Content-Length") or 0)
                body = self.rfile.read(min(n, 1 << 20)).decode("utf-8", "replace")
                with stub.lock:
                    answer = stub.script.pop(0) if stub.script else stub.then
                    if stub.refuse and stub.refuse(body):
                        answer = 500
                    stub.tries.append((answer, body))
                    if answer == 200:
                        stub.stored.append(body)
                if answer == "hang":
                    time.sleep(HANG_SECONDS)
                    self.close_connection = True
                    return
                if answer == "reset":
                    # SO_LINGER 0: close sends a reset instead of a clean end.
                    self.connection.setsockopt(socket.SOL_SOCKET, socket.SO_LINGER, struct.pack("ii", 1, 0))
                    self.close_connection = True
                    self.connection.close()
                    return
                text = b'{"success":true,"error":""}' if answer == 200 else b'{"success":false,"error":"stub"}'
                self.send_response(answer)
                if answer == 302:
                    self.send_header("Location", "http://127.0.0.1:1/elsewhere")
                if answer == 401:
                    self.send_header("WWW-Authenticate", 'Basic realm="school"')
                if answer == 407:
                    self.send_header("Proxy-Authenticate", 'Basic realm="proxy"')
                self.send_header("Content-Type", "application/json")
                self.send_header("Content-Length", str(len(text)))
                self.end_headers()
                self.wfile.write(text)

        class Server(http.server.ThreadingHTTPServer):
            daemon_threads = True
            allow_reuse_address = True

        self.server = Server(("127.0.0.1", port), Handler)
        self.thread = threading.Thread(target=self.server.serve_forever, daemon=True)

    def __enter__(self):
        self.thread.start()
        return self

    def __exit__(self, *a):
        self.server.shutdown()
        self.server.server_close()


def record_id(body):
    """The recordId inside a game-data body (the record's JSON as a string holding the game's JSON as a string)."""
    try:
        return json.loads(json.loads(json.loads(body)["data"])["gameData"]).get("recordId")
    except (ValueError, KeyError, TypeError):
        return None


def player_id(body):
    try:
        return json.loads(json.loads(body)["data"]).get("playerID")
    except (ValueError, KeyError, TypeError):
        return None
