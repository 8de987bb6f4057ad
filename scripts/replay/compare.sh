#!/usr/bin/env bash
# Compares two folders that record.sh wrote: the traces byte for byte, the saved slots entry by entry (the
# store's "~unit:" stamps say when a copy saved, so they differ between any two runs and are left out).
#   scripts/replay/compare.sh BEFORE_DIR AFTER_DIR
set -euo pipefail
python3 - "$1" "$2" <<'PY'
import json, os, sys
a, b = sys.argv[1], sys.argv[2]
bad = 0
for name in sorted(os.listdir(a)):
    pa, pb = os.path.join(a, name), os.path.join(b, name)
    if not os.path.exists(pb):
        print("missing", name); bad += 1; continue
    if name.endswith(".slot.json"):
        strip = lambda d: {k: v for k, v in d.items() if not k.startswith("~unit:")}
        same = strip(json.load(open(pa))) == strip(json.load(open(pb)))
    else:
        same = open(pa, "rb").read() == open(pb, "rb").read()
    print(("same " if same else "DIFFERENT ") + name)
    bad += not same
sys.exit(1 if bad else 0)
PY
