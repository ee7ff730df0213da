#!/bin/bash
# Renders every scene with Blender's Cycles and with ArViewer (this build, and an older one if asked)
# at the same camera, size, environment and exposure, and scores each pair with compare.py (dB, more
# negative is closer). Rerunnable: Cycles' pictures are kept while their scenario is unchanged.
#   bench/fidelity/run.sh [WORK_DIR]                 (default /tmp/arviewer-fidelity)
#   BEFORE=/path/to/old/ArViewer.Desktop.dll ...     also scores an older build ("before")
#   BEFORE_OPTIONS="--environment chinese_garden_1k.hdr --tone-mapping none"   its options, if it has them
#   SAMPLES=96 DISPLAY_NUMBER=74 ...                 Cycles samples; the Xvfb display it starts
#   REFERENCE=multi ...                              Cycles with its multiple-scattering GGX (default: ggx, the importer's)
# Needs: blender (Debian's 3.4), /usr/bin/python3 with numpy, ImageMagick, Xvfb, a built solution.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
work=${1:-/tmp/arviewer-fidelity}
kit=${FIDELITY_KIT:-/work/shared/fidelity}
after=${AFTER:-$repo/src/ArViewer.Desktop/bin/Debug/net10.0/ArViewer.Desktop.dll}
before=${BEFORE:-}
py=/usr/bin/python3
mkdir -p "$work/gen" "$work/demo" "$work/out"
cd "$work"
cp -f "$kit/chinese_garden_1k.hdr" .

Xvfb ":${DISPLAY_NUMBER:-74}" -screen 0 1600x1000x24 >/dev/null 2>&1 &
xvfb=$!
service=
cleanup() { kill "$xvfb" 2>/dev/null || true; [ -n "$service" ] && kill "$service" 2>/dev/null || true; }
trap cleanup EXIT
export DISPLAY=":${DISPLAY_NUMBER:-74}"

# The generated scenes, and the demo service's models as it serves them, without their lights: the
# lights scene extras build keep the app's own units, which a path tracer has no word for; nor their media screens.
$py "$here/scenes.py" gen
port=$((47000 + RANDOM % 1000))
dotnet "$(dirname "$after")/ArViewer.ProjectService.dll" --urls "http://127.0.0.1:$port" >service.log 2>&1 &
service=$!
for _ in $(seq 50); do curl -sf "http://127.0.0.1:$port/api/project/x" >/dev/null 2>&1 && break; grep -q listening service.log && break; sleep 0.2; done
declare -A codes=([armchair]=3f2b8c1e-7a4d-4e6b-9c15-2d8e0a7b6f41 [picture]=a91d4e27-5c3b-4f80-b6e2-71c9d0f35a18
  [lamp]=c4e7f019-2b6a-4d3c-8e51-9fa2b7d06c35 [globe]=5d0a3b72-e91c-4a6f-8b24-c7e15f9d2a60 [table]=e8b61f3d-4c27-4b95-a0d8-3e7c52f19b84
  [plant]=17c9e5a2-8d3f-4e01-b7a6-5b2f0c84d9e3 [bookshelf]=9b3e0d6c-1f5a-4c82-9e47-d0a8b61c3f75 [hologram]=62f4a8d1-b03e-4d79-a5c2-8e1f7b94c06d)
for name in "${!codes[@]}"; do
  curl -sf "http://127.0.0.1:$port/files/${codes[$name]}/model.gltf" | $py -c '
import json, sys
g = json.load(sys.stdin)
g.pop("extensions", None)
used = [e for e in g.pop("extensionsUsed", []) if e != "KHR_lights_punctual"]
if used: g["extensionsUsed"] = used
# The video and picture screens show media the scene extras bring (none here): neither renderer draws them.
screens = {i for i, m in enumerate(g.get("materials", [])) if m.get("name", "").endswith("Screen")}
for n in g["nodes"]:
    n.pop("extensions", None)
    if "mesh" in n and all(p.get("material") in screens for p in g["meshes"][n["mesh"]]["primitives"]): del n["mesh"]
json.dump(g, sys.stdout)' >"demo/$name.gltf"
done
kill "$service"; service=

ours() { # dll name model orbit target size out [more options]
  local dll=$1 name=$2 model=$3 orbit=$4 target=$5 size=$6 out=$7; shift 7
  # The model loads on a worker while frames run: on a busy machine a short run ends before it shows.
  for frames in 60 300; do
    dotnet "$dll" --open "$model" --camera-orbit "$orbit" --camera-target "$target" --field-of-view 45deg --background "#808080" \
      --size "$size" --no-ui "$@" --frames "$frames" --screenshot "$out" --data "$work/data-$name" --service http://127.0.0.1:9 >"$out.log" 2>&1 \
      || echo "$name: ArViewer failed, see $out.log" >&2
    grep -q "disposed during the load" "$out.log" || break
  done
}

started=$(date +%s)
printf '%-10s %8s %8s\n' scene before after | tee scores.txt
$py "$here/scenarios.py" . >scenes.tsv
while IFS=$'\t' read -r name model orbit target size; do
  ref=out/$name.cycles.png
  # Kept while the scenario, the model and the reference script are the same.
  key=$(cat "$name.json" "$model" "$here/cycles_ref.py" | md5sum | cut -d' ' -f1)
  if ! [ -s "$ref" ] || [ "$(cat "out/$name.cycles.key" 2>/dev/null)" != "$key" ]; then
    blender -b --factory-startup -noaudio -P "$here/cycles_ref.py" -- "$name.json" "$ref" >"out/$name.cycles.log" 2>&1
    echo "$key" >"out/$name.cycles.key"
  fi
  ours "$after" "$name" "$model" "$orbit" "$target" "$size" "out/$name.after.png" --environment chinese_garden_1k.hdr --tone-mapping none --exposure 0
  a=$($py "$kit/compare.py" "$ref" "out/$name.after.png" --diff "out/$name.after.diff.png" | cut -d' ' -f1)
  b=-
  if [ -n "$before" ]; then
    # A build before the physically based look has no environment, exposure or tone curve options: its own
    # look at the same camera. One that has them gets them through BEFORE_OPTIONS.
    # shellcheck disable=SC2086 # the options are words
    ours "$before" "$name-before" "$model" "$orbit" "$target" "$size" "out/$name.before.png" ${BEFORE_OPTIONS:-}
    b=$($py "$kit/compare.py" "$ref" "out/$name.before.png" | cut -d' ' -f1)
  fi
  printf '%-10s %8s %8s\n' "$name" "$b" "$a" | tee -a scores.txt
done <scenes.tsv
echo "($(( $(date +%s) - started )) s; load: $(uptime | sed 's/.*load average: //'))" | tee -a scores.txt
