#!/usr/bin/env bash
# Rebuilds the Japanese faces from Noto Sans CJK JP (Debian: fonts-noto-cjk) as a subset:
# JIS X 0208 levels 1 and 2, kana, CJK punctuation, full- and half-width forms, ASCII and every
# character of the app's Japanese string table. Needs pyftsubset (Debian: fonttools).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$here/../../.."
source_dir="${1:-/usr/share/fonts/opentype/noto}"
chars="$(mktemp)"
trap 'rm -f "$chars"' EXIT
python3 - "$repo/src/Kivo.App/content/localization" >"$chars" <<'PY'
import glob, json, sys
cs = set()
for a in range(0xA1, 0xFF):                      # every two-byte EUC-JP code is JIS X 0208
    for b in range(0xA1, 0xFF):
        try: cs.update(bytes([a, b]).decode("euc_jp"))
        except UnicodeDecodeError: pass
for lo, hi in [(0x20, 0x7E), (0xA0, 0xFF), (0x3000, 0x30FF), (0x31F0, 0x31FF), (0xFF00, 0xFFEF)]:
    cs.update(chr(c) for c in range(lo, hi + 1))
def walk(x):
    if isinstance(x, str): cs.update(x)
    elif isinstance(x, dict): [walk(v) for v in x.values()]
    elif isinstance(x, list): [walk(v) for v in x]
for f in glob.glob(sys.argv[1] + "/*.jp.json"):
    walk(json.load(open(f, encoding="utf-8")))
print("".join(sorted(c for c in cs if c.isprintable() or c == "\u3000")))
PY
for weight in Regular Bold; do
  pyftsubset "$source_dir/NotoSansCJK-$weight.ttc" --font-number=0 --text-file="$chars" \
    --name-IDs='*' --name-languages='*' --layout-features='*' --no-hinting \
    --output-file="$here/NotoSansJP-$weight.otf"
done
