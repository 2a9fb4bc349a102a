#!/usr/bin/env python3
"""Replays the attacks on the sharing server with real clients (ftplib over explicit TLS, curl, raw sockets) and
prints one figure per line. Starts the server build it is given on loopback ports over a temporary folder:

    python3 bench/server-abuse/abuse.py SERVER_DLL ATTACK [--wait S] [--seconds S] [--only one|50]

ATTACK: slow | fill | pasv | brute | conns. Attackers on other addresses use 127.0.x.y sources (all loopback)."""
import ftplib, io, json, os, shutil, socket, ssl, subprocess, sys, tempfile, threading, time, urllib.request

USER, PASSWORD = "bench", "bench-pw-1"
SEP = "(〃'▽'〃)"
CTX = ssl.create_default_context()
CTX.check_hostname = False
CTX.verify_mode = ssl.CERT_NONE  # an attacker checks nothing


def name(i, author="rin"):
    return f"Sablet_HARD{SEP}{author}{SEP}2026-12-23-08-15-42{SEP}1c9e7f3a-52d4-4b8e-9a01-{i:012x}"


def chart(notes):
    body = ['<?xml version="1.0" encoding="UTF-8"?>', "<Root>"]
    body += [f'  <Ball payload="1">{88200 + i * 441}</Ball>' for i in range(notes)]
    body += [f'  <Stage payload="99">{88200 + notes * 441 + 44100}</Stage>', "</Root>", ""]
    return "\n".join(body).encode()


def free_port():
    s = socket.socket(); s.bind(("127.0.0.1", 0)); p = s.getsockname()[1]; s.close(); return p


class Server:
    def __init__(self, dll, extra=()):
        self.root = tempfile.mkdtemp(prefix="vantor-abuse-")
        os.makedirs(os.path.join(self.root, "update"))
        self.http, self.ftp = free_port(), free_port()
        self.log = open(os.path.join(self.root, "server.log"), "wb")
        self.proc = subprocess.Popen(["dotnet", dll, "--contentRoot", self.root, "--urls", f"http://127.0.0.1:{self.http}",
                                      "--ftp-port", str(self.ftp), "--Update:Folder=update", "--Charts:Folder=charts",
                                      "--Charts:StateFolder=state", f"--Ftp:User={USER}", f"--Ftp:Password={PASSWORD}",
                                      "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Vantor.Server=Information", *extra],
                                     stdout=self.log, stderr=subprocess.STDOUT)
        for _ in range(300):
            try:
                socket.create_connection(("127.0.0.1", self.ftp), 0.2).close(); break
            except OSError:
                time.sleep(0.1)
        self.started = time.time()

    def folder(self, *parts):
        return os.path.join(self.root, *parts)

    def size(self, *parts):
        total = 0
        for dirpath, _, files in os.walk(self.folder(*parts)):
            total += sum(os.path.getsize(os.path.join(dirpath, f)) for f in files)
        return total

    def stop(self):
        self.proc.terminate(); self.proc.wait(); self.log.close()

    def log_bytes(self):
        return os.path.getsize(self.folder("server.log"))


def ftp(server, source=None, timeout=60):
    f = ftplib.FTP_TLS(context=CTX, timeout=timeout, source_address=(source, 0) if source else None)
    f.connect("127.0.0.1", server.ftp)
    f.auth()
    return f


def login(server, source=None):
    f = ftp(server, source)
    f.login(USER, PASSWORD)
    f.prot_p()
    return f


class Slow(io.RawIOBase):
    """A file that gives `rate` bytes a second."""
    def __init__(self, data, rate):
        self.data, self.rate, self.pos = data, rate, 0
    def readable(self): return True
    def readinto(self, b):
        n = min(len(b), 1024, len(self.data) - self.pos)
        if n <= 0: return 0
        time.sleep(n / self.rate)
        b[:n] = self.data[self.pos:self.pos + n]; self.pos += n
        return n


def notice(server, n):
    body = json.dumps({"file_content": n}).encode()
    req = urllib.request.Request(f"http://127.0.0.1:{server.http}/api/charts", body, {"Content-Type": "application/json"})
    try:
        with urllib.request.urlopen(req, timeout=10) as r: return r.status
    except urllib.error.HTTPError as e: return e.code


def slow(dll, wait):
    # The server's first connection, then quiet past the idle timeout, then a 60 s upload at 8 KB/s.
    s = Server(dll)
    try:
        ftp(s).close()
        time.sleep(wait)
        data, results = chart(16000), []
        f = login(s)
        t = time.time()
        try:
            reply = f.storbinary("STOR " + name(1) + ".xml", Slow(data, 8192))
        except Exception as e:
            reply = f"{type(e).__name__}: {e}"
        took = time.time() - t
        stored = os.path.exists(s.folder("charts", name(1) + ".xml"))
        print(f"slow upload at server age {t - s.started:.0f} s, {len(data) // 1024} KB in {took:.0f} s: reply {reply!r}; "
              f"stored {stored}; notice {notice(s, name(1))}")
    finally:
        s.stop()


def fill(dll, seconds=30):
    s = Server(dll)
    try:
        stop = time.time() + seconds
        counts = {"refused": 0, "valid": 0, "error": 0}
        bad = b'<Root><Ball payload="1">x</Ball><!--' + b"x" * (1000 * 1024) + b"--></Root>"
        def worker(k):
            i = 0
            while time.time() < stop:
                i += 1
                try:
                    f = login(s)
                    try:
                        if k % 2:
                            f.storbinary("STOR " + name(k * 100000 + i) + ".xml", io.BytesIO(chart(28000)))
                            counts["valid"] += 1
                        else:
                            f.storbinary("STOR " + name(k * 100000 + i) + ".xml", io.BytesIO(bad))
                    except ftplib.all_errors as e:
                        key = str(e)[:3] if str(e)[:3].isdigit() else type(e).__name__
                        counts[key] = counts.get(key, 0) + 1
                    f.close()
                except ftplib.all_errors:
                    counts["error"] += 1
        threads = [threading.Thread(target=worker, args=(k,)) for k in range(4)]
        for t in threads: t.start()
        for t in threads: t.join()
        print(f"fill, 4 connections for {seconds} s: quarantine {s.size('state', 'quarantine') / 2**20:.1f} MB, "
              f"served folder {s.size('charts') / 2**20:.1f} MB of never-announced charts; answers {counts}")
    finally:
        s.stop()


def pasv(dll, hogs=50):
    low = 50000 + (os.getpid() % 100) * 60
    s = Server(dll, [f"--Ftp:PassiveMinPort={low}", f"--Ftp:PassiveMaxPort={low + 49}"])
    try:
        held = []
        codes = {}
        for i in range(hogs):
            # Five hogs on each of ten addresses.
            try:
                f = login(s, source=f"127.0.{200 + i // 5}.1")
                held.append(f)
                f.sendcmd("PASV"); codes["227"] = codes.get("227", 0) + 1
            except ftplib.all_errors as e:
                codes[str(e)[:3]] = codes.get(str(e)[:3], 0) + 1
        ok, failed, answers = 0, 0, {}
        t = time.time()
        for i in range(20):
            try:
                f = login(s, source=f"127.0.{i + 1}.9")
                f.nlst(); ok += 1; f.close()
            except ftplib.all_errors as e:
                failed += 1; answers[str(e)[:3]] = answers.get(str(e)[:3], 0) + 1
        print(f"pasv, {hogs} connections (10 addresses) holding PASV on a 50-port range: their answers {codes}; "
              f"then 20 NLST from other addresses: {ok} ok, {failed} failed {answers} in {time.time() - t:.1f} s")
        # And after the accept deadline, from the hogs' own addresses.
        time.sleep(12)
        again = 0
        for i in range(10):
            try:
                f = login(s, source=f"127.0.{200 + i}.1"); f.nlst(); f.close(); again += 1
            except ftplib.all_errors:
                pass
        print(f"pasv: 12 s later, NLST from the hogs' addresses: {again}/10 ok")
        for f in held:
            try: f.close()
            except Exception: pass
    finally:
        s.stop()


def attempt(s, password, source=None):
    t = time.time()
    try:
        f = ftp(s, source, timeout=90)
        try:
            f.login(USER, password); r = "230"
        except ftplib.all_errors as e:
            r = str(e)[:3]
        try: f.close()
        except Exception: pass
    except ftplib.all_errors as e:
        r = "conn:" + str(e)[:20]
    return r, time.time() - t


def brute(dll, seconds=30, only=None):
    for label, sources in (("one address", ["127.0.0.1"]), ("50 addresses", [f"127.0.{i}.1" for i in range(1, 51)])):
        if only and not label.startswith(only): continue
        s = Server(dll)
        try:
            stop = time.time() + seconds
            answers = {}
            lock = threading.Lock()
            def worker(src, k):
                while time.time() < stop:
                    r, _ = attempt(s, f"guess-{k}-{time.time()}", src)
                    with lock: answers[r] = answers.get(r, 0) + 1
            per = 10 if len(sources) == 1 else 2
            threads = [threading.Thread(target=worker, args=(src, k)) for src in sources for k in range(per)]
            for t in threads: t.start()
            for t in threads: t.join()
            wrong = answers.get("530", 0)
            # Then players: from the attacked address (or its network) and three at once.
            right = [attempt(s, PASSWORD, sources[0]) for _ in range(1)]
            queued = []
            qs = [threading.Thread(target=lambda: queued.append(attempt(s, PASSWORD, sources[0]))) for _ in range(3)]
            for t in qs: t.start()
            for t in qs: t.join()
            print(f"brute force from {label} for {seconds} s: {wrong * 60 / seconds:.0f} wrong-password answers a minute, answers {answers}; "
                  f"then a right password from there: {right[0][0]} in {right[0][1]:.1f} s; three at once: "
                  + ", ".join(f"{r} in {t:.1f} s" for r, t in queued))
        finally:
            s.stop()


def conns(dll, count=3000, notices=20000):
    s = Server(dll)
    try:
        socks, refused = [], 0
        for i in range(count):
            try:
                c = socket.create_connection(("127.0.0.1", s.ftp), 2)
                c.settimeout(2)
                greeting = c.recv(200)
                c.settimeout(0.05)
                try: extra = c.recv(200)
                except socket.timeout: extra = b""
                if b"421" in greeting + extra: refused += 1; c.close()
                else: socks.append(c)
            except OSError:
                refused += 1
        rss = int(open(f"/proc/{s.proc.pid}/status").read().split("VmRSS:")[1].split()[0])
        print(f"conns: {count} idle connections from one address: {len(socks)} held, {refused} refused; server resident {rss // 1024} MB")
        for c in socks: c.close()
        before, t = s.log_bytes(), time.time()
        def flood(k):
            for i in range(notices // 8): notice(s, "not a name " + str(i))
        threads = [threading.Thread(target=flood, args=(k,)) for k in range(8)]
        for th in threads: th.start()
        for th in threads: th.join()
        took = time.time() - t
        time.sleep(0.5)
        print(f"conns: {notices} refused notices in {took:.1f} s ({notices / took:.0f}/s) wrote {(s.log_bytes() - before) / 1024:.0f} KB of log "
              f"({(s.log_bytes() - before) / took / 1024:.0f} KB/s)")
    finally:
        s.stop()


if __name__ == "__main__":
    dll, what = sys.argv[1], sys.argv[2]
    wait = float(sys.argv[sys.argv.index("--wait") + 1]) if "--wait" in sys.argv else 330
    seconds = float(sys.argv[sys.argv.index("--seconds") + 1]) if "--seconds" in sys.argv else 30
    {"slow": lambda: slow(dll, wait), "fill": lambda: fill(dll), "pasv": lambda: pasv(dll),
     "brute": lambda: brute(dll, seconds, sys.argv[sys.argv.index("--only") + 1] if "--only" in sys.argv else None), "conns": lambda: conns(dll)}[what]()
