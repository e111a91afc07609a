# Draws the demo picture sets of the emoji text as PNG files (pure Python, no imaging library):
#   faces.png  256x64: row 1 (top) smile, sad, laugh, wink; row 0 (bottom) heart, star, coin, sword.
#   blink.png  128x32: one face in four frames (eyes open, half, closed, half) for the animated set.
# Run from this folder: python3 faces.py
import math, struct, zlib

def png(path, w, h, px):
    raw = b"".join(b"\x00" + bytes(px[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(t, d):
        c = struct.pack(">I", len(d)) + t + d
        return c + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

class Canvas:
    def __init__(self, w, h):
        self.w, self.h, self.px = w, h, [0] * (w * h * 4)
    def put(self, x, y, c):
        if 0 <= x < self.w and 0 <= y < self.h:
            i = (y * self.w + x) * 4
            self.px[i:i + 4] = list(c)
    def shape(self, ox, oy, inside, c):
        # inside(u, v) in cell coordinates 0..32, v down; the cell's top-left corner is (ox, oy) in the file.
        for y in range(32):
            for x in range(32):
                if inside(x + 0.5, y + 0.5):
                    self.put(ox + x, oy + y, c)

YELLOW, DARK, RED, WHITE, BLUE, GOLD, GREY, BROWN = (250, 210, 40, 255), (60, 40, 20, 255), (220, 30, 50, 255), (255, 255, 255, 255), (40, 120, 230, 255), (240, 180, 20, 255), (170, 180, 190, 255), (120, 70, 30, 255)
disc = lambda cx, cy, r: (lambda u, v: (u - cx) ** 2 + (v - cy) ** 2 <= r * r)
ring = lambda cx, cy, r0, r1, v0, v1: (lambda u, v: r0 * r0 <= (u - cx) ** 2 + (v - cy) ** 2 <= r1 * r1 and v0 <= v <= v1)

def face(cv, ox, oy, eyes, mouth):
    cv.shape(ox, oy, disc(16, 16, 14), YELLOW)
    for ex in (11, 21):
        if eyes == "open": cv.shape(ox, oy, disc(ex, 12, 2.5), DARK)
        elif eyes == "half": cv.shape(ox, oy, lambda u, v, ex=ex: abs(u - ex) <= 3 and 11 <= v <= 13, DARK)
        else: cv.shape(ox, oy, lambda u, v, ex=ex: abs(u - ex) <= 3 and 12 <= v <= 13, DARK)
    if mouth == "smile": cv.shape(ox, oy, ring(16, 16, 7, 9, 19, 26), DARK)
    elif mouth == "sad": cv.shape(ox, oy, ring(16, 28, 7, 9, 19, 23), DARK)
    elif mouth == "laugh": cv.shape(ox, oy, lambda u, v: (u - 16) ** 2 + (v - 18) ** 2 <= 64 and v >= 18, DARK)

faces = Canvas(256, 64)
face(faces, 0, 0, "open", "smile")
face(faces, 32, 0, "open", "sad")
face(faces, 64, 0, "open", "laugh")
faces.shape(96, 0, disc(16, 16, 14), YELLOW)
faces.shape(96, 0, disc(11, 12, 2.5), DARK)
faces.shape(96, 0, lambda u, v: abs(u - 21) <= 3 and 12 <= v <= 13, DARK)
faces.shape(96, 0, ring(16, 16, 7, 9, 19, 26), DARK)
faces.shape(0, 32, lambda u, v: (u - 11) ** 2 + (v - 12) ** 2 <= 36 or (u - 21) ** 2 + (v - 12) ** 2 <= 36 or (v >= 12 and abs(u - 16) <= 28 - v - 0 and v <= 28), RED)
def star(u, v):
    a = math.atan2(v - 17, u - 16); r = math.hypot(u - 16, v - 17)
    return r <= 7 + 7 * max(0.0, math.cos(2.5 * (a + math.pi / 2)))
faces.shape(32, 32, star, GOLD)
faces.shape(64, 32, disc(16, 16, 12), GOLD)
faces.shape(64, 32, lambda u, v: abs(u - 16) <= 2 and 10 <= v <= 22, BROWN)
faces.shape(96, 32, lambda u, v: abs(u - v) <= 2 and 4 <= u <= 22, GREY)
faces.shape(96, 32, lambda u, v: abs(u + v - 44) <= 2 and 16 <= u <= 26, BROWN)
faces.shape(128, 0, disc(16, 16, 14), BLUE)
faces.shape(128, 0, lambda u, v: abs(u - 16) <= 2 and 7 <= v <= 19 or (u - 16) ** 2 + (v - 24) ** 2 <= 6, WHITE)
png("faces.png", faces.w, faces.h, faces.px)

blink = Canvas(128, 32)
for i, eyes in enumerate(("open", "half", "closed", "half")):
    face(blink, 32 * i, 0, eyes, "smile")
png("blink.png", blink.w, blink.h, blink.px)
