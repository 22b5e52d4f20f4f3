#!/usr/bin/env python3
"""Logs in N players on a running server, gives each a first score, and writes their tickets, one a line.

    scripts/wrk/seed.py http://127.0.0.1:55080 2000 TICKETS-FILE

The file holds live tickets: keep it in a private temporary folder and delete it after the run.
"""
import http.client, json, os, random, sys, threading, urllib.parse

url, count, out = sys.argv[1], int(sys.argv[2]), sys.argv[3]
u = urllib.parse.urlsplit(url)
tickets = [None] * count
boards = ["Classic Mode High Score", "Survival Mode High Score"]

def work(start, step):
    c = http.client.HTTPConnection(u.hostname, u.port, timeout=30)
    for i in range(start, count, step):
        c.request("POST", "/auth/device", json.dumps({"deviceId": f"wrk-device-{i}", "createAccount": True}), {"Content-Type": "application/json"})
        r = c.getresponse(); body = r.read()
        if r.status != 200: raise SystemExit(f"log-in {i}: {r.status} {body[:200]!r}")
        t = json.loads(body)["sessionTicket"]
        for b in boards:
            c.request("POST", "/statistics", json.dumps({"statistics": [{"statisticName": b, "value": random.randint(0, 5000)}]}),
                      {"Content-Type": "application/json", "Authorization": "Bearer " + t})
            r = c.getresponse(); r.read()
            if r.status != 200: raise SystemExit(f"update {i}: {r.status}")
        tickets[i] = t

threads = [threading.Thread(target=work, args=(k, 16)) for k in range(16)]
for t in threads: t.start()
for t in threads: t.join()
if any(t is None for t in tickets): raise SystemExit("some players were not seeded")
fd = os.open(out, os.O_WRONLY | os.O_CREAT | os.O_TRUNC, 0o600)
with os.fdopen(fd, "w") as f: f.write("\n".join(tickets) + "\n")
