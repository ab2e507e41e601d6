#!/usr/bin/env bash
# The class page at 100, 10,000 and 100,000 games on SQLite and PostgreSQL, beside one plain GROUP BY of the same
# games, with the service's resident memory over repeated loads (bench/server/classpage).
# Needs PostgreSQL's server binaries (Debian: postgresql). Usage: bash bench/server/classpage.sh [options of ClassPage]
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build server -c Release -v quiet -nologo >/dev/null
dotnet build bench/server/classpage -c Release -v quiet -nologo >/dev/null
exec dotnet bench/server/classpage/bin/Release/net10.0/ClassPage.dll server/bin/Release/net10.0/Dipole.Server.dll "$@"
