// Drives a real Chromium through the teacher's page for the server's end-to-end test.
// Usage: node teacher-page.mjs '<json>' where the JSON holds
//   chromium  the browser's executable      base      the service's address (https, self-signed)
//   name, password  the teacher's sign-in    step      "create" or "check"
//   className, capacity  (create)            classId (check)
//   shots     a folder for screenshots, or empty
// Prints one line of JSON with what the page showed.
import { chromium } from 'playwright-core';
import path from 'node:path';

/**
 * A missing or malformed argument throws here, before a browser has been started.
 */
const o = JSON.parse(process.argv[2]);
/**
 * process.getuid does not exist on Windows, so its type is tested before the call.
 */
const isRoot = typeof process.getuid === 'function' && process.getuid() === 0;

/**
 * Launched outside the try block: if this fails, there is no browser for the finally block to
 * close.
 */
const browser = await chromium.launch({
  executablePath: o.chromium,
  headless: true,
  // Chromium's sandbox cannot run as root; for every other user it stays on.
  chromiumSandbox: !isRoot,
  args: ['--disable-gpu', '--disable-quic', '--no-first-run', '--disable-background-networking',
    '--disable-component-update', '--disable-sync'],
});

/**
 * Does nothing when no folder is given, so callers need not check. Otherwise it captures the full
 * page height, not just the viewport.
 */
async function shot(page, file) {
  if (o.shots) await page.screenshot({ path: path.join(o.shots, file), fullPage: true });
}

/**
 * Goes to the start page and relies on the redirect to sign-in, so the context must not be signed
 * in already. The base address must have no trailing slash, or the exact match at the end would
 * look for a double one.
 */
async function signIn(page) {
  await page.goto(o.base + '/');
  await page.waitForURL(/\/login/);
  await shot(page, 'teacher-sign-in.png');
  await page.fill('#name', o.name);
  await page.fill('#password', o.password);
  // The wait is set up together with the click so that a fast navigation is not missed. A refused
  // sign-in stays on the login page, and the wait then times out and throws.
  await Promise.all([page.waitForURL(o.base + '/'), page.click('button[type=submit]')]);
}

/**
 * Filled step by step but printed only at the very end, so a step that throws yields no JSON.
 */
const result = {};
try {
  // The service uses a self-signed certificate, which the browser would otherwise refuse.
  const context = await browser.newContext({ ignoreHTTPSErrors: true, viewport: { width: 1280, height: 800 } });
  const page = await context.newPage();
  await signIn(page);
  // Read from the context because a script in the page cannot see an HttpOnly cookie. A missing
  // cookie is reported as null and does not throw.
  const session = (await context.cookies()).find(c => c.name === 'dipole_session');
  result.sessionCookie = session ? { httpOnly: session.httpOnly, secure: session.secure, sameSite: session.sameSite } : null;

  if (o.step === 'create') {
    // Signing in ended on the class list, so this selector now means the class name and no longer
    // the teacher's.
    await page.fill('#name', o.className);
    await page.fill('#capacity', String(o.capacity));
    // The pattern is anchored at the end: /classes/12 matches, /classes/12/games does not.
    await Promise.all([page.waitForURL(/\/classes\/\d+$/), page.click('form.inline button[type=submit]')]);
    result.classUrl = page.url();
    result.code = (await page.textContent('#class-code')).trim();
  } else if (o.step === 'roster') {
    const url = `${o.base}/classes/${o.classId}`;
    await page.goto(url);
    result.page = await page.content();
    // Removes the sort arrows, so that the titles compare equal whichever column is sorted.
    result.headers = await page.$$eval('#roster thead th', ths => ths.map(t => t.textContent.replace(/[▲▼]/g, '').trim()));
    // Takes the cells in document order, including the row's heading cell, and collapses
    // whitespace so that the layout of the markup does not affect the comparison.
    result.rows = await page.$$eval('#roster tbody tr', trs => trs.map(tr =>
      [...tr.querySelectorAll('th,td')].map(c => c.textContent.replace(/\s+/g, ' ').trim())));
    result.struggles = await page.$$eval('#struggles-table tbody tr th', ths => ths.map(t => t.textContent.trim()));
    await shot(page, 'teacher-roster-class.png');
    await page.goto(url + '/games');
    result.endings = await page.$$eval('#games td.ending', tds => tds.map(t => t.textContent.trim()));
    await shot(page, 'teacher-roster-games.png');
    // A new context shares no cookies with the first, so the phone has to sign in again. At a
    // scale factor of 2, the 390-pixel viewport gives images 780 pixels wide.
    const phone = await browser.newContext({ ignoreHTTPSErrors: true, viewport: { width: 390, height: 844 }, deviceScaleFactor: 2, isMobile: true, hasTouch: true });
    const small = await phone.newPage();
    await small.goto(o.base + '/login');
    await small.fill('#name', o.name);
    await small.fill('#password', o.password);
    await Promise.all([small.waitForURL(o.base + '/'), small.click('button[type=submit]')]);
    await small.goto(url);
    await shot(small, 'teacher-roster-class-phone.png');
    await small.goto(url + '/games');
    await shot(small, 'teacher-roster-games-phone.png');
    await phone.close();
    // page.request sends the cookies of the page's context, so the download is signed in. A
    // leading byte order mark is removed, since it would otherwise stick to the first column
    // title.
    const get = async (file) => (await (await page.request.get(`${url}/${file}`)).text()).replace(/^\uFEFF/, '');
    result.csv = await get('students.csv');
    result.gradebook = await get('gradebook.csv');
    result.gamesCsv = await get('games.csv');
  } else {
    // Any step other than "create" and "roster" ends up here, not just "check".
    const url = `${o.base}/classes/${o.classId}`;
    await page.goto(o.base + '/');
    await shot(page, 'teacher-classes.png');
    await page.goto(url);
    result.title = await page.textContent('h1');
    result.rows = await page.$$eval('#roster tbody tr', trs => trs.map(tr =>
      [...tr.querySelectorAll('th,td')].map(c => c.textContent.replace(/\s+/g, ' ').trim())));
    result.headers = await page.$$eval('#roster thead th', ths => ths.map(t => t.textContent.replace(/[▲▼]/g, '').trim()));
    // Counts the circles only; the later count for the keyboard takes points of any shape.
    result.dots = await page.$$eval('svg.plot circle.pt', c => c.length);
    await shot(page, 'teacher-class.png');
    // The CSV as the page's link gives it, with the page's own session.
    const link = await page.getAttribute('a[href$="students.csv"]', 'href');
    // getAttribute returns the link as written, which may be relative, so it is resolved against
    // the current page first.
    const csv = await page.request.get(new URL(link, page.url()).toString());
    result.csvStatus = csv.status();
    result.csvType = csv.headers()['content-type'];
    result.csv = (await csv.text()).replace(/^\uFEFF/, '');
    // Optional: without a showcase class the step ends after the CSV.
    if (o.showcaseId) {
      const cls = `${o.base}/classes/${o.showcaseId}`;
      await page.goto(cls);
      await shot(page, 'teacher-class-plot.png');
      // Every point of the plot takes the keyboard's focus: Tab from the switch reaches the first one.
      await page.focus('.switch .seg.on');
      await page.keyboard.press('Tab');
      await page.keyboard.press('Tab');
      // Reports what has the focus after the two Tab presses; null means it landed on an element
      // without an aria-label.
      result.focused = await page.evaluate(() => document.activeElement && document.activeElement.getAttribute('aria-label'));
      result.points = await page.$$eval('svg.plot .pt[tabindex="0"]', c => c.length);
      await page.goto(cls + '?plot=median');
      await shot(page, 'teacher-class-median.png');
      // The link is kept as written and used again for the phone, where it is resolved against a
      // different page. That works as long as the link starts at the site's root.
      const student = await page.getAttribute('#roster tbody tr th a', 'href');
      await page.goto(new URL(student, page.url()).toString());
      await shot(page, 'teacher-student.png');
      await page.goto(cls + '/games');
      await shot(page, 'teacher-games.png');
      await page.goto(cls + '/manage');
      await shot(page, 'teacher-manage.png');
      const remove = await page.getAttribute('a.remove', 'href');
      // Only opens the page behind the link. No form is submitted here or on the phone, so the
      // showcase class keeps its students.
      await page.goto(new URL(remove, page.url()).toString());
      await shot(page, 'teacher-remove.png');
      const phone = await browser.newContext({ ignoreHTTPSErrors: true, viewport: { width: 390, height: 844 }, deviceScaleFactor: 2, isMobile: true, hasTouch: true });
      const small = await phone.newPage();
      await small.goto(o.base + '/login');
      await small.fill('#name', o.name);
      await small.fill('#password', o.password);
      await Promise.all([small.waitForURL(o.base + '/'), small.click('button[type=submit]')]);
      await small.goto(`${o.base}/classes/${o.showcaseId}`);
      await shot(small, 'teacher-class-phone.png');
      await small.goto(`${o.base}/classes/${o.showcaseId}?plot=median`);
      await shot(small, 'teacher-class-median-phone.png');
      await small.goto(new URL(student, page.url()).toString());
      await shot(small, 'teacher-student-phone.png');
      await small.goto(`${o.base}/classes/${o.showcaseId}/games`);
      await shot(small, 'teacher-games-phone.png');
      await small.goto(`${o.base}/classes/${o.showcaseId}/manage`);
      await shot(small, 'teacher-manage-phone.png');
      await small.goto(new URL(remove, page.url()).toString());
      await shot(small, 'teacher-remove-phone.png');
      await small.goto(`${o.base}/classes/${o.showcaseId}/delete`);
      await shot(small, 'teacher-delete-phone.png');
      await phone.close();
    }
  }
  await context.close();
} finally {
  // Also runs after a failure, and closes whatever contexts are still open, so no browser process
  // is left behind.
  await browser.close();
}
// Without an indent argument stringify puts no line breaks in, so the caller can read the result
// as one line.
console.log(JSON.stringify(result));
