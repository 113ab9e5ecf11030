"""A raw HTTP/1.1 server on 127.0.0.1 whose replies break the rules in the ways faulty servers do.

Prints "PORT <n>" once it listens, then serves each connection on a thread:
  /endless/...  200 without a length, then body bytes without end (until the client goes, 512 MiB or 60 s)
  /reset/...    Content-Length: size, half of the body, then a reset (RST) of the connection
  /short/...    Content-Length: size, half of the body, then an orderly close
  /status/N/... status N with a short text body
The query "size=N" sets the announced size (default 1000). Body byte i is i % 251, so a client can check what it kept.
Every request line is also written to standard output as "REQUEST <path> <range header or ->".
"""
import socket
import struct
import sys
import threading
import time
from urllib.parse import urlsplit, parse_qs

ENDLESS_LIMIT = 512 * 1024 * 1024
ENDLESS_SECONDS = 60


def body(start, count):
    return bytes((i % 251) for i in range(start, start + count))


def read_head(conn):
    data = b""
    while b"\r\n\r\n" not in data:
        chunk = conn.recv(4096)
        if not chunk:
            return None
        data += chunk
    lines = data.split(b"\r\n\r\n", 1)[0].decode("latin-1").split("\r\n")
    headers = {}
    for line in lines[1:]:
        name, _, value = line.partition(":")
        headers[name.strip().lower()] = value.strip()
    return lines[0].split(" ")[1], headers


def serve(conn):
    try:
        head = read_head(conn)
        if head is None:
            return
        target, headers = head
        parts = urlsplit(target)
        kind = parts.path.strip("/").split("/")
        size = int(parse_qs(parts.query).get("size", ["1000"])[0])
        print("REQUEST %s %s" % (parts.path, headers.get("range", "-")), flush=True)
        if kind[0] == "endless":
            conn.sendall(b"HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n")
            block, sent, started = body(0, 65536), 0, time.monotonic()
            while sent < ENDLESS_LIMIT and time.monotonic() - started < ENDLESS_SECONDS:
                conn.sendall(block)
                sent += len(block)
        elif kind[0] in ("reset", "short"):
            conn.sendall(b"HTTP/1.1 200 OK\r\nContent-Length: %d\r\nConnection: close\r\n\r\n" % size)
            conn.sendall(body(0, size // 2))
            time.sleep(0.2)
            if kind[0] == "reset":
                conn.setsockopt(socket.SOL_SOCKET, socket.SO_LINGER, struct.pack("ii", 1, 0))
        elif kind[0] == "status":
            text = b"status %s" % kind[1].encode()
            conn.sendall(b"HTTP/1.1 %s Status\r\nContent-Length: %d\r\nConnection: close\r\n\r\n%s" % (kind[1].encode(), len(text), text))
        else:
            conn.sendall(b"HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")
    except OSError:
        pass   # the client went away
    finally:
        conn.close()


def main():
    listener = socket.socket(socket.AF_INET, socket.SOCK_STREAM)
    listener.bind(("127.0.0.1", 0))
    listener.listen(16)
    print("PORT %d" % listener.getsockname()[1], flush=True)
    while True:
        conn, _ = listener.accept()
        threading.Thread(target=serve, args=(conn,), daemon=True).start()


if __name__ == "__main__":
    sys.exit(main())
