#!/usr/bin/env bash
# Runs every test of Dipole. Installs what the tests need when it is missing (Debian/Ubuntu):
# Xvfb for the window tests, xdotool to type into the window in the end-to-end test, sox for the
# sound checks, a TTF font, moto_server for the cloud tests, for the class service's tests PostgreSQL, nginx,
# chromium, node and the browser script's playwright-core (which drives that chromium; it downloads no browser),
# the OpenID Connect provider the school sign-in test starts (npm's oidc-provider, in tests/server/oidc),
# and zip and Wine for the package tests (the linux-x64 and win-x64 packages are built once, before the tests,
# and run as shipped).
# DIPOLE_UPDATE_SCREENSHOTS=1 makes the window test refresh docs/screenshots/menu-*.png.
set -euo pipefail
cd "$(dirname "$0")/.."

missing=()
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
command -v sox >/dev/null 2>&1 || missing+=(sox)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || missing+=(fonts-dejavu-core)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || missing+=(libgl1-mesa-dri)
command -v initdb >/dev/null 2>&1 || ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || missing+=(postgresql)
command -v chromium >/dev/null 2>&1 || missing+=(chromium)
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || missing+=(nginx)
command -v node >/dev/null 2>&1 || missing+=(nodejs npm)
command -v zip >/dev/null 2>&1 || missing+=(zip)
[ -x /usr/lib/wine/wine64 ] || command -v wine64 >/dev/null 2>&1 || missing+=(wine64)
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing: ${missing[*]}"
  sudo_cmd=""
  [ "$(id -u)" -eq 0 ] || sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq "${missing[@]}" >/dev/null
fi
if ! command -v moto_server >/dev/null 2>&1; then
  echo "Installing moto[server]"
  python3 -m pip install --quiet "moto[server]"
fi

if [ ! -f tests/server/browser/node_modules/playwright-core/package.json ]; then
  echo "Installing playwright-core for the browser test"
  npm ci --prefix tests/server/browser --no-audit --no-fund --silent
fi

if [ ! -f tests/server/oidc/node_modules/oidc-provider/package.json ]; then
  echo "Installing oidc-provider for the school sign-in test"
  npm ci --prefix tests/server/oidc --no-audit --no-fund --silent
fi

results="$(mktemp -d)"
packages="$(mktemp -d)"
trap 'rm -rf "$results" "$packages"' EXIT

# The packages the package tests unpack and run; when this build fails, those tests build again and say why.
started=$SECONDS
if [ -n "${DIPOLE_PACKAGES:-}" ]; then
  echo "Package tests use the packages in $DIPOLE_PACKAGES"
elif bash scripts/release.sh --rid linux-x64 --rid win-x64 --out "$packages" > "$packages/build.log" 2>&1; then
  export DIPOLE_PACKAGES="$packages"
  echo "Packages built in $((SECONDS - started)) s"
else
  echo "The release build failed (the package tests repeat it and show its output):"
  tail -n 20 "$packages/build.log"
fi

set +e
dotnet test Dipole.sln -c Release --logger "trx;LogFileName=results.trx" --results-directory "$results" "$@"
status=$?
set -e

# One closing line that any reader of the run understands.
passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(echo "$line" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p')
  f=$(echo "$line" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
  n=$(echo "$line" | sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p')
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${n:-0}))
done
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
