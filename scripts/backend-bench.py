"""The backend benchmark's helpers that speak HTTP or hold sockets (run by scripts/backend-bench).

  token URL NAME              signs in as NAME (password on stdin) and prints a new script token
  publish URL TOKEN DOC NOTE ACKED
                              publishes DOC again and again, in the dashboard's two steps, until the
                              server is gone; each acknowledged version goes to ACKED as "id|note"
  flood PORT KIND COUNT SOURCE HOLD
                              COUNT connections from SOURCE, idle or dribbling headers, for HOLD s
  lock DB SECONDS             holds SQLite's write lock (BEGIN IMMEDIATE) on DB for SECONDS
Loopback only: every URL it is given is 127.0.0.1.
"""
import html
import http.client
import re
import resource
import socket
import sqlite3
import sys
import time
import urllib.parse


def connection(url):
    parts = urllib.parse.urlsplit(url)
    if parts.hostname != "127.0.0.1":
        raise SystemExit("backend-bench.py: loopback only, not " + url)
    return http.client.HTTPConnection("127.0.0.1", parts.port, timeout=30)


def request(url, method, path, fields=None, headers=None):
    c = connection(url)
    body = urllib.parse.urlencode(fields) if fields is not None else None
    h = dict(headers or {})
    if body is not None:
        h["Content-Type"] = "application/x-www-form-urlencoded"
    c.request(method, path, body=body, headers=h)
    r = c.getresponse()
    text = r.read().decode("utf-8", "replace")
    cookies = r.headers.get_all("Set-Cookie") or []
    c.close()
    return r.status, text, cookies


def hidden(page, name):
    m = re.search(r'<input type="hidden" name="' + re.escape(name) + r'" value="([^"]*)"', page)
    return html.unescape(m.group(1)) if m else None


def token(url, name):
    password = sys.stdin.readline().rstrip("\n")
    status, page, cookies = request(url, "POST", "/login", {"name": name, "password": password})
    cookie = "; ".join(c.split(";", 1)[0] for c in cookies)
    if status != 303 or not cookie:
        raise SystemExit("backend-bench.py: sign-in refused (" + str(status) + ")")
    status, page, _ = request(url, "GET", "/account", headers={"Cookie": cookie})
    key = hidden(page, "form_key")
    if status != 200 or key is None:
        raise SystemExit("backend-bench.py: no form key on the account page (" + str(status) + ")")
    status, page, _ = request(url, "POST", "/account/tokens", {"form_key": key, "label": "bench"}, {"Cookie": cookie})
    m = re.search(r'<code id="new-token">([^<]+)</code>', page)
    if status != 200 or not m:
        raise SystemExit("backend-bench.py: no token made (" + str(status) + ")")
    print(html.unescape(m.group(1)))


def publish(url, bearer, document_file, note, acked_file):
    auth = {"Authorization": "Bearer " + bearer}
    document = open(document_file, encoding="utf-8").read()
    base = None
    k = 0
    with open(acked_file, "a", encoding="utf-8") as acked:
        while True:
            try:
                if base is None:
                    status, page, _ = request(url, "GET", "/", headers=auth)
                    m = re.search(r"Published: version (\d+)\.", page)
                    if status != 200 or not m:
                        raise SystemExit("backend-bench.py: the dashboard shows no published version (" + str(status) + ")")
                    base = m.group(1)
                k += 1
                fields = {"document": document, "note": note + " " + str(k), "base": base}
                status, page, _ = request(url, "POST", "/config", fields, auth)
                confirm = hidden(page, "confirm")
                if status != 200 or confirm is None:
                    base = None
                    continue
                fields["confirm"] = confirm
                status, page, _ = request(url, "POST", "/config/publish", fields, auth)
                m = re.search(r"Published as version (\d+)\.", page)
                if status == 200 and m:
                    acked.write(m.group(1) + "|" + fields["note"] + "\n")
                    acked.flush()
                    base = m.group(1)
                else:
                    base = None
            except (OSError, http.client.HTTPException):
                # The server was killed: what it acknowledged is written already.
                return


def flood(port, kind, count, source, hold):
    soft, hard = resource.getrlimit(resource.RLIMIT_NOFILE)
    resource.setrlimit(resource.RLIMIT_NOFILE, (hard, hard))
    socks, failed = [], 0
    for _ in range(count):
        s = socket.socket()
        s.settimeout(3)
        try:
            s.bind((source, 0))
            s.connect(("127.0.0.1", port))
            if kind == "slow":
                s.send(b"GET /settings.php?app=a&user_id=u&ver=1 HTTP/1.1\r\nHost: 127.0.0.1\r\n")
            s.setblocking(False)
            socks.append(s)
        except OSError:
            failed += 1
            s.close()
    print(f"{kind} {source} opened {len(socks)} failed {failed}", flush=True)
    end = time.time() + hold
    dropped = set()
    while time.time() < end:
        for i, s in enumerate(socks):
            if i in dropped:
                continue
            try:
                # Closed (b""), reset, or answered: the server is done with it.
                s.recv(1, socket.MSG_PEEK)
                dropped.add(i)
            except BlockingIOError:
                if kind == "slow":
                    try:
                        s.send(b"X")
                    except OSError:
                        dropped.add(i)
            except OSError:
                dropped.add(i)
        time.sleep(0.5 if kind == "slow" else 1)
    print(f"{kind} {source} opened {len(socks)} failed {failed} dropped-by-server {len(dropped)}", flush=True)


def lock(db, seconds):
    c = sqlite3.connect(db, isolation_level=None, timeout=30)
    c.execute("BEGIN IMMEDIATE")
    print("locked", flush=True)
    time.sleep(seconds)
    c.execute("ROLLBACK")
    print("released", flush=True)


if __name__ == "__main__":
    a = sys.argv[1:]
    if a[:1] == ["token"] and len(a) == 3:
        token(a[1], a[2])
    elif a[:1] == ["publish"] and len(a) == 6:
        publish(*a[1:])
    elif a[:1] == ["flood"] and len(a) == 6:
        flood(int(a[1]), a[2], int(a[3]), a[4], float(a[5]))
    elif a[:1] == ["lock"] and len(a) == 3:
        lock(a[1], float(a[2]))
    else:
        raise SystemExit(__doc__)
