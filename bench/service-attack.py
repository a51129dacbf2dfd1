#!/usr/bin/env python3
"""Attacks the stand-alone local services from outside their process and prints the figures.

    python3 bench/service-attack.py [--quick] [bodies memory never_reading replays payment_latency kills confirms]

Builds nothing: run `dotnet build Client.slnx` first. Each attack starts its own services
process (src/Services/bin/Debug/net10.0/Services.dll) on a free port with fresh certificates and
a fresh state folder, speaks HTTPS and WebSocket to it with this file's own client (stdlib only),
and stops it. Only 127.0.0.1 is ever contacted; every loop is bounded in count and time.
"""
import base64, hashlib, hmac, http.client, json, os, random, re, shutil, signal, socket, sqlite3
import ssl, statistics, struct, subprocess, sys, tempfile, threading, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DLL = os.path.join(ROOT, "src", "Services", "bin", "Debug", "net10.0", "Services.dll")
CLIENT_ID, CLIENT_TOKEN = "attack-game", "attack-game-token"
ACCOUNTS = ["tap-open-0001", "tap-open-0002", "tap-open-0003"]
QUICK = "--quick" in sys.argv


class Services:
    """One services process with its own certificates and state."""

    def __init__(self, state=None, certs=None):
        self.folder = tempfile.mkdtemp(prefix="service-attack-")
        self.certs = certs or os.path.join(self.folder, "certs")
        self.state = state or os.path.join(self.folder, "state")
        self.proc = subprocess.Popen(
            ["dotnet", DLL, "--port", "0", "--certs", self.certs, "--state", self.state, "--controls",
             "--taptap-client-id", CLIENT_ID, "--taptap-client-token", CLIENT_TOKEN],
            stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
        deadline = time.time() + 60
        self.port = None
        while time.time() < deadline:
            line = self.proc.stdout.readline()
            if not line:
                break
            m = re.search(r"Listening on https://127\.0\.0\.1:(\d+)/", line)
            if m:
                self.port = int(m.group(1))
                break
        if self.port is None:
            raise SystemExit("the services did not start")
        threading.Thread(target=lambda: [None for _ in self.proc.stdout], daemon=True).start()
        self.tls = ssl.create_default_context(cafile=os.path.join(self.certs, "dev-root.crt"))

    def rss_kib(self):
        with open(f"/proc/{self.proc.pid}/status") as status:
            return int(next(l for l in status if l.startswith("VmRSS:")).split()[1])

    def connection(self):
        return http.client.HTTPSConnection("127.0.0.1", self.port, context=self.tls, timeout=60)

    def kill(self):
        if self.proc.poll() is None:
            self.proc.send_signal(signal.SIGKILL)
            self.proc.wait()

    def close(self, keep_state=False):
        self.kill()
        if not keep_state:
            shutil.rmtree(self.folder, ignore_errors=True)


def request(conn, method, path, body=None, headers=None, signer=None, content_type="application/json", raw=None):
    data = raw if raw is not None else (None if body is None else json.dumps(body).encode())
    h = {"X-TapTap-Client-Id": CLIENT_ID, "X-TapTap-Client-Token": CLIENT_TOKEN}
    if data is not None:
        h["Content-Type"] = content_type
    if signer is not None:
        h["Authorization"] = signer.header(method, path, data or b"")
    h.update(headers or {})
    conn.request(method, path, body=data, headers=h)
    reply = conn.getresponse()
    text = reply.read()
    try:
        parsed = json.loads(text) if text else {}
    except ValueError:
        parsed = {}
    return reply.status, parsed


class Signer:
    """A TapTap account's MAC token: signs time, nonce, method, path, host, port and the body's SHA-256."""

    def __init__(self, port, open_id, kid, mac_key):
        self.port, self.open_id, self.kid, self.mac_key = port, open_id, kid, mac_key

    def header(self, method, path, body, nonce=None, ts=None):
        ts = str(int(ts or time.time()))
        nonce = nonce or os.urandom(8).hex()
        body_hash = base64.b64encode(hashlib.sha256(body).digest()).decode() if body else ""
        text = "\n".join([ts, nonce, method, path, "127.0.0.1", str(self.port), body_hash, ""])
        mac = base64.b64encode(hmac.new(self.mac_key.encode(), text.encode(), hashlib.sha256).digest()).decode()
        return f'MAC id="{self.kid}",ts="{ts}",nonce="{nonce}",mac="{mac}"'


def sign_in(services, conn, open_id):
    status, reply = request(conn, "POST", "/taptap/v1/login", {"openId": open_id, "scopes": ["basic_info"]})
    assert status == 200, (status, reply)
    token = reply["accessToken"]
    return Signer(services.port, open_id, token["kid"], token["macKey"])


def start_session(conn, signer):
    status, reply = request(conn, "POST", "/v1/session/login", {"accessToken": {
        "kid": signer.kid, "tokenType": "mac", "macKey": signer.mac_key, "macAlgorithm": "hmac-sha-256"}})
    assert status == 200, (status, reply)
    return reply["sessionToken"]


def session_headers(signer, session, player=None):
    h = {"Authorization": "Bearer " + session, "X-VASK-Account-ID": signer.open_id}
    if player:
        h["X-VASK-Player-ID"] = player
    return h


class RawSocket:
    """A WebSocket client over TLS with its own framing, so it can also not read at all."""

    def __init__(self, services, path, headers):
        raw = socket.create_connection(("127.0.0.1", services.port), timeout=60)
        raw.setsockopt(socket.SOL_SOCKET, socket.SO_RCVBUF, 4096)
        self.sock = services.tls.wrap_socket(raw, server_hostname="127.0.0.1")
        key = base64.b64encode(os.urandom(16)).decode()
        lines = [f"GET {path} HTTP/1.1", f"Host: 127.0.0.1:{services.port}", "Upgrade: websocket", "Connection: Upgrade",
                 f"Sec-WebSocket-Key: {key}", "Sec-WebSocket-Version: 13"] + [f"{k}: {v}" for k, v in headers.items()]
        self.sock.sendall(("\r\n".join(lines) + "\r\n\r\n").encode())
        answer = b""
        while b"\r\n\r\n" not in answer:
            chunk = self.sock.recv(1)
            if not chunk:
                raise ConnectionError("closed during the handshake")
            answer += chunk
        if b" 101 " not in answer.split(b"\r\n")[0]:
            raise ConnectionError(answer.split(b"\r\n")[0].decode())

    def send_text(self, text):
        payload = text.encode()
        mask = os.urandom(4)
        n = len(payload)
        head = bytes([0x81]) + (bytes([0x80 | n]) if n < 126 else bytes([0x80 | 126]) + struct.pack(">H", n) if n < 65536 else bytes([0x80 | 127]) + struct.pack(">Q", n))
        self.sock.sendall(head + mask + bytes(b ^ mask[i % 4] for i, b in enumerate(payload)))

    def read_frame(self):
        def exact(n):
            data = b""
            while len(data) < n:
                chunk = self.sock.recv(n - len(data))
                if not chunk:
                    raise ConnectionError("closed")
                data += chunk
            return data
        b0, b1 = exact(2)
        n = b1 & 0x7F
        if n == 126:
            n = struct.unpack(">H", exact(2))[0]
        elif n == 127:
            n = struct.unpack(">Q", exact(8))[0]
        return b0 & 0x0F, exact(n)

    def close(self):
        try:
            self.sock.close()
        except OSError:
            pass


# --- 1. Malformed bodies -------------------------------------------------------------------

ENDPOINTS = [("POST", p) for p in [
    "/v1/session/login", "/v1/session/heartbeat", "/v1/session/logout", "/v1/player-roles/select",
    "/v1/commerce/tap/confirm", "/v1/commerce/grants/o1/complete", "/taptap/v1/login", "/taptap/v1/events/user",
    "/taptap/v1/store/products", "/taptap/v1/payments", "/taptap/v1/payments/o1/finish", "/taptap/v1/cloud-save/archives",
    "/_controls/session/access-tokens", "/_controls/session/events", "/_controls/session/expire", "/_controls/session/restrict",
    "/_controls/session/lift", "/_controls/session/fail-next", "/_controls/commerce/catalog", "/_controls/commerce/hold",
    "/_controls/commerce/fail-next", "/_controls/content/faults"]] + [("PUT", "/taptap/v1/cloud-save/archives/u1")]

FIELDS = ["accountId", "accessToken", "serverId", "orderId", "purchaseToken", "openId", "scopes", "userId", "channel",
          "productIds", "productId", "payload", "name", "data", "playtime", "type", "title", "endsAt", "status", "path",
          "products", "held", "file", "kind", "times"]


def malformed_bodies():
    bodies = []
    for field in FIELDS:
        for value in ['"\\ud800"', '"\\udfff x"', '12', '-1', '1e400', 'true', '[]', '{}', 'null', '"' + "x" * 9000 + '"', '[1,2]', '{"kid":7}']:
            bodies.append((f'{{"{field}":{value}}}'.encode(), "application/json"))
        bodies.append((f'{{"{field}":"a","{field}":"b"}}'.encode(), "application/json"))
        bodies.append((b'{"' + field.encode() + b'":"\xff\xfe"}', "application/json"))
        bodies.append((b'{"' + field.encode() + b'":"\xc3\x28"}', "application/json"))
    for raw in [b"[]", b'"text"', b"5", b"null", b"true", b"{", b"\xef\xbb\xbf{}", b"{}" * 2, b"[" * 500 + b"]" * 500, b'{"\\ud800":1}']:
        bodies.append((raw, "application/json"))
    for kind in ["text/plain", "application/x-www-form-urlencoded", "application/json; charset=latin1", "", "multipart/form-data"]:
        bodies.append((b'{"accountId":"a"}', kind))
    return bodies


def attack_bodies():
    s = Services()
    try:
        conn = s.connection()
        signer = sign_in(s, conn, ACCOUNTS[0])
        session = start_session(conn, signer)
        status, role = request(conn, "POST", "/v1/player-roles/select", {"serverId": "s001"}, session_headers(signer, session))
        player = role["role"]["playerId"]
        cases = fives = 0
        examples = []
        for method, path in ENDPOINTS:
            for raw, kind in malformed_bodies():
                headers = {} if path.startswith("/taptap") else session_headers(signer, session, player)
                for signed in ([False, True] if path.startswith("/taptap") else [False]):
                    try:
                        st, _ = request(conn, method, path, raw=raw, content_type=kind, headers=headers, signer=signer if signed else None)
                    except (http.client.HTTPException, OSError):
                        conn = s.connection()
                        st = 599
                    cases += 1
                    if st >= 500:
                        fives += 1
                        if len(examples) < 5:
                            examples.append(f"{method} {path} {raw[:60]!r} -> {st}")
        print(f"malformed bodies answered 5xx: {fives} of {cases} cases (goal 0)")
        for e in examples:
            print("   ", e)
    finally:
        s.close()


# --- 2. Memory ----------------------------------------------------------------------------

def attack_memory():
    s = Services()
    try:
        count = 2000 if QUICK else 20000
        conn = s.connection()
        signer = sign_in(s, conn, ACCOUNTS[0])
        for i in range(200):  # warm the paths first
            request(conn, "POST", "/taptap/v1/events/user", {"userId": ACCOUNTS[0], "channel": "c"})
        before = s.rss_kib()
        refused = 0
        for i in range(count):
            st, _ = request(conn, "POST", "/taptap/v1/events/user", {"userId": f"{i:08d}" + "u" * 8184, "channel": "TapTap"})
            refused += st >= 400
        path = "/taptap/v1/compliance/socket"
        ws = RawSocket(s, path, {"Authorization": signer.header("GET", path, b"")})
        answers = 0
        for i in range(count):
            # One at a time: an SSL socket takes no reads and writes from two threads at once.
            ws.send_text(json.dumps({"type": "startup", "userId": f"{i:08d}" + "s" * 8184}))
            while ws.read_frame()[0] != 1:
                pass
            answers += 1
        ws.close()
        time.sleep(1)
        after = s.rss_kib()
        print(f"RSS growth after {count} events/user and {count} compliance start-ups with 8 KB ids: "
              f"{(after - before) / 1024:.1f} MiB ({before // 1024} -> {after // 1024} MiB; {refused} ids refused, {answers} start-ups answered) (goal <= 64 MiB)")
    finally:
        s.close()


# --- 3. A never-reading event socket -------------------------------------------------------

def attack_never_reading():
    s = Services()
    try:
        conn = s.connection()
        signer = sign_in(s, conn, ACCOUNTS[0])
        session = start_session(conn, signer)
        ws = RawSocket(s, "/v1/session/connect", session_headers(signer, session))
        stop = threading.Event()

        def push():
            c = s.connection()
            while not stop.is_set():
                try:
                    request(c, "POST", "/_controls/session/events", {"accountId": signer.open_id, "type": "notice", "message": "m" * 200000})
                except (http.client.HTTPException, OSError):
                    c = s.connection()
        pushers = [threading.Thread(target=push, daemon=True) for _ in range(2)]
        for p in pushers:
            p.start()
        time.sleep(3)  # the socket's buffers fill; the service's sends block on it
        started = time.monotonic()
        st, _ = request(s.connection(), "POST", "/v1/session/login", {"accessToken": {
            "kid": signer.kid, "tokenType": "mac", "macKey": signer.mac_key, "macAlgorithm": "hmac-sha-256"}})
        took = time.monotonic() - started
        stop.set()
        ws.close()
        print(f"next login with a never-reading socket: {took:.2f} s, HTTP {st} (goal <= 10 s)")
    finally:
        s.close()


# --- 4. Replayed signatures ----------------------------------------------------------------

def attack_replays():
    s = Services()
    try:
        conn = s.connection()
        signer = sign_in(s, conn, ACCOUNTS[1])
        accepted = tried = 0
        for i in range(100):
            body = json.dumps({"orderId": f"replay-{i}", "productId": "diamond_60", "payload": "p"}).encode()
            header = signer.header("POST", "/taptap/v1/payments", body)
            st, _ = request(conn, "POST", "/taptap/v1/payments", raw=body, headers={"Authorization": header})
            assert st == 200, st
            st, _ = request(conn, "POST", "/taptap/v1/payments/replay-%d/finish" % i, signer=signer)
            for again in [body, json.dumps({"orderId": f"replay-other-{i}", "productId": "diamond_60", "payload": "p"}).encode()]:
                st, _ = request(conn, "POST", "/taptap/v1/payments", raw=again, headers={"Authorization": header})
                tried += 1
                accepted += 200 <= st < 300
        print(f"replayed signatures accepted: {accepted} of {tried} (goal 0)")
    finally:
        s.close()


# --- 5. Payment latency ---------------------------------------------------------------------

def attack_payment_latency():
    s = Services()
    try:
        total = 4000 if QUICK else 20000
        per_account = total // len(ACCOUNTS) + 1
        blocks = {}
        done = [0]
        lock = threading.Lock()

        def pay(account):
            conn = s.connection()
            signer = sign_in(s, conn, account)
            for i in range(per_account):
                with lock:
                    if done[0] >= total:
                        return
                order = f"{account}-{i}"
                t = time.monotonic()
                st, _ = request(conn, "POST", "/taptap/v1/payments", {"orderId": order, "productId": "diamond_60", "payload": "p"}, signer=signer)
                st2, _ = request(conn, "POST", f"/taptap/v1/payments/{order}/finish", signer=signer)
                took = time.monotonic() - t
                assert st == 200 and st2 == 204, (st, st2)
                with lock:
                    blocks.setdefault(done[0] // 1000, []).append(took)
                    done[0] += 1
        workers = [threading.Thread(target=pay, args=(a,)) for a in ACCOUNTS]
        for w in workers:
            w.start()
        for w in workers:
            w.join()
        first, last = blocks[0], blocks[max(blocks)]
        ratio = statistics.median(last) / statistics.median(first)
        print(f"payment latency (pay + finish) per 1,000: first {sum(first) * 1000 / len(first):.1f} ms mean, median {statistics.median(first) * 1000:.2f} ms; "
              f"at {done[0]:,}: {sum(last) * 1000 / len(last):.1f} ms mean, median {statistics.median(last) * 1000:.2f} ms; ratio of medians {ratio:.2f} (goal <= 2)")
    finally:
        s.close()


# --- 6. Kills during writes -----------------------------------------------------------------

def attack_kills():
    folder = tempfile.mkdtemp(prefix="service-attack-kills-")
    state, certs = os.path.join(folder, "state"), os.path.join(folder, "certs")
    acknowledged = set()
    rng = random.Random(38)
    try:
        for kill in range(10):
            s = Services(state=state, certs=certs)
            stop = threading.Event()

            def write(account, n):
                try:
                    conn = s.connection()
                    signer = sign_in(s, conn, account)
                    session = start_session(conn, signer)
                    i = 0
                    while not stop.is_set():
                        order = f"k{kill}-{n}-{i}"
                        st, _ = request(conn, "POST", "/taptap/v1/payments", {"orderId": order, "productId": "diamond_60", "payload": "p"}, signer=signer)
                        if st == 200:
                            acknowledged.add(order)
                        request(conn, "POST", f"/taptap/v1/payments/{order}/finish", signer=signer)
                        request(conn, "POST", "/v1/player-roles/select", {"serverId": "s001"}, session_headers(signer, session))
                        i += 1
                except (http.client.HTTPException, OSError, AssertionError):
                    pass
            writers = [threading.Thread(target=write, args=(a, n)) for n, a in enumerate(ACCOUNTS)]
            for w in writers:
                w.start()
            time.sleep(0.5 + rng.random())
            s.kill()
            stop.set()
            for w in writers:
                w.join()
        leftovers = sorted(set(os.listdir(state)) - {"services.db", "services.db-wal", "services.db-shm"})
        s = Services(state=state, certs=certs)  # a clean start reads the database
        s.close(keep_state=True)
        db = sqlite3.connect(f"file:{os.path.join(state, 'services.db')}?mode=ro", uri=True)
        kept = {row[0] for row in db.execute("SELECT order_id FROM payments")}
        db.close()
        print(f"leftovers after 10 kills during writes: {len(leftovers)} {leftovers} (goal 0); "
              f"acknowledged payments lost: {len(acknowledged - kept)} of {len(acknowledged)}")
    finally:
        shutil.rmtree(folder, ignore_errors=True)


# --- 7. Parallel confirms --------------------------------------------------------------------

def attack_confirms():
    s = Services()
    try:
        conn = s.connection()
        signer = sign_in(s, conn, ACCOUNTS[2])
        session = start_session(conn, signer)
        st, role = request(conn, "POST", "/v1/player-roles/select", {"serverId": "s001"}, session_headers(signer, session))
        player = role["role"]["playerId"]
        st, paid = request(conn, "POST", "/taptap/v1/payments", {"orderId": "parallel-1", "productId": "diamond_300", "payload": player}, signer=signer)
        assert st == 200, paid
        barrier = threading.Barrier(100)
        replies = []

        def confirm():
            c = s.connection()
            c.connect()
            barrier.wait()
            replies.append(request(c, "POST", "/v1/commerce/tap/confirm", {"orderId": "parallel-1", "purchaseToken": paid["purchaseToken"]},
                                   session_headers(signer, session, player)))
        threads = [threading.Thread(target=confirm) for _ in range(100)]
        for t in threads:
            t.start()
        for t in threads:
            t.join()
        st, pending = request(conn, "GET", "/v1/commerce/pending-grants", headers=session_headers(signer, session, player))
        s.close(keep_state=True)
        db = sqlite3.connect(f"file:{os.path.join(s.state, 'services.db')}?mode=ro", uri=True)
        grants = db.execute("SELECT COUNT(*) FROM grants WHERE order_id = 'parallel-1'").fetchone()[0]
        db.close()
        ok = sum(1 for st, _ in replies if st == 200)
        print(f"100 parallel confirms: {ok} answered 200, grants made: {grants}, pending grants listed: {len(pending.get('grants', []))} (goal exactly 1)")
    finally:
        s.close()


if __name__ == "__main__":
    if not os.path.exists(DLL):
        raise SystemExit(f"{DLL} is missing: run `dotnet build Client.slnx` first")
    chosen = [a for a in sys.argv[1:] if not a.startswith("--")]
    for attack in [attack_bodies, attack_memory, attack_never_reading, attack_replays, attack_payment_latency, attack_kills, attack_confirms]:
        if not chosen or attack.__name__.removeprefix("attack_") in chosen:
            attack()
        sys.stdout.flush()
