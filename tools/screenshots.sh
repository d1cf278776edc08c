#!/usr/bin/env bash
# Screenshots of every screen of the app, from a first start against the embedded reference server.
# Usage: tools/screenshots.sh [DIR] [--device phone|small-phone|tablet] [--locale xx-YY]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
dir="shots"
device="phone"
locale="en-GB"
while [ $# -gt 0 ]; do
  case "$1" in
    --device) device="$2"; shift 2 ;;
    --locale) locale="$2"; shift 2 ;;
    -h|--help) sed -n '2,3p' "$0"; exit 0 ;;
    -*) echo "screenshots.sh: unknown option $1" >&2; exit 2 ;;
    *) dir="$1"; shift ;;
  esac
done
mkdir -p "$dir"
dir="$(cd "$dir" && pwd)"
data="$(mktemp -d "${TMPDIR:-/tmp}/vardelle-tour-XXXXXX")"
trap 'rm -rf "$data"' EXIT
dotnet build "$root/src/Vardelle.Desktop" -v q -nologo >/dev/null
run=(dotnet run --no-build --project "$root/src/Vardelle.Desktop" -- --tour "$dir" --data-dir "$data" \
  --device "$device" --locale "$locale" --exit-after 300)
if [ -n "${DISPLAY:-}" ]; then "${run[@]}"; else xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"; fi
ls "$dir"/*.png
