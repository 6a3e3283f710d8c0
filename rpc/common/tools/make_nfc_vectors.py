#!/usr/bin/env python3
"""Writes NFC test vectors (input and NFC form as hexadecimal code points) from Python's data.

Run from the repository root:
python3 rpc/common/tools/make_nfc_vectors.py > tests/Zorv.Rpc.Tests/TestData/nfc-vectors.txt
"""
import random
import unicodedata as ud

rng = random.Random(20261227)
interesting = []
for cp in range(0x110000):
    if 0xD800 <= cp <= 0xDFFF:
        continue
    ch = chr(cp)
    if ud.combining(ch) or ud.normalize('NFD', ch) != ch or ud.normalize('NFC', ch) != ch:
        interesting.append(cp)
starters = [0x41, 0x61, 0x65, 0x4F, 0x55, 0x1100, 0xAC00, 0x0915, 0x0B47, 0x3042, 0x0627]


def hexes(s):
    return ' '.join('%04X' % ord(c) for c in s)


print('# input ; NFC, from Unicode %s data' % ud.unidata_version)
for cp in interesting:
    s = chr(cp)
    print('%s;%s' % (hexes(s), hexes(ud.normalize('NFC', s))))
for _ in range(3000):
    parts = []
    for _ in range(rng.randint(1, 6)):
        parts.append(rng.choice(interesting) if rng.random() < 0.7 else rng.choice(starters))
    s = ''.join(chr(p) for p in parts)
    print('%s;%s' % (hexes(s), hexes(ud.normalize('NFC', s))))
