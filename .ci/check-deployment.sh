#!/usr/bin/env bash
# Runs the README's deployment of three server instances behind nginx on one PostgreSQL, as the
# README writes it (its shell block and its nginx configuration, taken from the README itself),
# checks that the proxy answers ready, and takes everything down again. It changes the machine
# (a system user, a database, /opt/halvoren, an nginx site), so it runs only on a throwaway CI
# machine: CI=true and root, or it refuses.
set -uo pipefail
cd "$(dirname "$0")/.."
if [ "${CI:-}" != "true" ] || [ "$(id -u)" != 0 ]; then
  echo "check-deployment: runs only in CI, as root (it installs a user, a database and an nginx site)" >&2
  exit 2
fi
work=$(mktemp -d)
started_nginx=0
started_postgres=0
service postgresql status >/dev/null 2>&1 || started_postgres=1

teardown() {
  pkill -u halvoren >/dev/null 2>&1 || true
  sleep 0.5
  pkill -9 -u halvoren >/dev/null 2>&1 || true
  rm -f /etc/nginx/sites-enabled/halvoren
  if [ "$started_nginx" = 1 ]; then nginx -s stop >/dev/null 2>&1 || true; else nginx -s reload >/dev/null 2>&1 || true; fi
  runuser -u postgres -- dropdb --if-exists cuentas >/dev/null 2>&1 || true
  runuser -u postgres -- dropuser --if-exists halvoren >/dev/null 2>&1 || true
  [ "$started_postgres" = 1 ] && service postgresql stop >/dev/null 2>&1
  userdel -r halvoren >/dev/null 2>&1 || true
  rm -rf /opt/halvoren "$work"
}
trap teardown EXIT

# The README's section, its first shell block and its nginx block.
python3 - "$work" <<'EOF'
import re, sys
text = open("README.md", encoding="utf-8").read()
section = text.split("### Several instances", 1)[1]
shell = re.search(r"```sh\n(.*?)```", section, re.S).group(1)
nginx = re.search(r"```nginx\n(.*?)```", section, re.S).group(1)
open(sys.argv[1] + "/deploy.sh", "w", encoding="utf-8").write(shell)
open(sys.argv[1] + "/halvoren.conf", "w", encoding="utf-8").write(nginx)
EOF

echo "deployment check: running the README's commands"
bash -e "$work/deploy.sh" >"$work/deploy.log" 2>&1 || { cat "$work/deploy.log"; echo "deployment check FAILED: the README's commands"; exit 1; }
cp "$work/halvoren.conf" /etc/nginx/sites-enabled/halvoren
nginx -t >"$work/nginx.log" 2>&1 || { cat "$work/nginx.log"; echo "deployment check FAILED: nginx -t"; exit 1; }
if nginx -s reload >/dev/null 2>&1; then :; else nginx && started_nginx=1; fi

for _ in $(seq 1 120); do
  ready=$(curl -s -o /dev/null -w '%{http_code}' http://127.0.0.1:8080/health/ready || true)
  [ "$ready" = 200 ] && break
  sleep 0.5
done
if [ "$ready" != 200 ]; then
  tail -n 20 /var/lib/halvoren/*.log
  echo "deployment check FAILED: /health/ready through nginx answered ${ready:-nothing}"; exit 1
fi
# Every instance serves through the proxy: three answers of the mode switch page.
for _ in 1 2 3; do
  [ "$(curl -s http://127.0.0.1:8080/Halvoren_OdontologiaApp/check.html)" = 0 ] || { echo "deployment check FAILED: check.html through nginx"; exit 1; }
done
echo "deployment check: passed (three instances behind nginx answer ready)"
